namespace Velumbra.Engine.Services;

/// <summary>HTTP transfers that the main thread polls. Disposing a transfer cancels it.</summary>
public interface IHttp
{
    /// <summary>
    /// Starts a GET of <paramref name="url"/>. Errors: a transport failure, a status of 400 or above, or a body longer
    /// than <paramref name="maxBodyBytes"/> (the transfer stops there, so a body that never ends costs no more).
    /// </summary>
    IDownload Get(string url, long maxBodyBytes);

    /// <summary>
    /// Starts a request with a method, a raw body and headers; the answer body is kept in memory whatever the status,
    /// and a status of 400 or above is reported in <see cref="IDownload.Error"/> with the body still readable. An
    /// answer longer than <paramref name="maxBodyBytes"/> fails with no body.
    /// </summary>
    IDownload Send(string method, string url, byte[] body, IReadOnlyDictionary<string, string> headers, long maxBodyBytes);
}
