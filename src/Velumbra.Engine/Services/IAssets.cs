namespace Velumbra.Engine.Services;

/// <summary>Frees engine assets that nothing refers to any more, then runs a full garbage collection.</summary>
public interface IAssets
{
    void UnloadUnusedAssets();
}
