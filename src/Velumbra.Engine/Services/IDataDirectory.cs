namespace Velumbra.Engine.Services;

/// <summary>The persistent data directory: an absolute path without a trailing separator.</summary>
public interface IDataDirectory
{
    string Path { get; }
}
