namespace Velumbra.Engine.Services;

/// <summary>HTTP transfers that the main thread polls. Disposing a transfer cancels it.</summary>
public interface IHttp
{
    /// <summary>Starts a GET of <paramref name="url"/>. Errors: a transport failure, or a status of 400 or above.</summary>
    IDownload Get(string url);

    /// <summary>
    /// Starts a request with a method, a raw body and headers; the answer body is kept in memory whatever the status,
    /// and a status of 400 or above is reported in <see cref="IDownload.Error"/> with the body still readable.
    /// </summary>
    IDownload Send(string method, string url, byte[] body, IReadOnlyDictionary<string, string> headers);
}
