namespace Velumbra.Engine.Services;

/// <summary>A synchronous web client for the connectivity probe; blocks the caller for the whole exchange.</summary>
public interface IBlockingWebClient
{
    /// <summary>Opens <paramref name="url"/> with a GET and closes it without reading the body. Throws on any failure.</summary>
    void Open(string url);
}
