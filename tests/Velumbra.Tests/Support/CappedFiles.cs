using Velumbra.Engine.Services;

namespace Velumbra.Tests.Support;

/// <summary>
/// The real transfers with a lower ceiling on file downloads, so a test of a body that never ends stops after
/// megabytes instead of the episode cap's gigabyte.
/// </summary>
public sealed class CappedFiles(IHttp inner, long ceiling) : IHttp
{
    public IDownload Get(string url, long maxBodyBytes) => inner.Get(url, maxBodyBytes);

    public IDownload Send(string method, string url, byte[] body, IReadOnlyDictionary<string, string> headers, long maxBodyBytes) =>
        inner.Send(method, url, body, headers, maxBodyBytes);

    public IFileDownload GetToFile(string url, string path, long maxBodyBytes) => inner.GetToFile(url, path, Math.Min(maxBodyBytes, ceiling));
}
