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

    /// <summary>
    /// Starts a GET of <paramref name="url"/> whose body streams into <paramref name="path"/> (its folder created when
    /// missing) through a partial file beside it, renamed into place only once whole, so memory stays bounded and
    /// nothing half-written ever carries the final name. The partial file of an earlier attempt is continued with a
    /// range request; the server's answer of the whole body, or a changed validator, starts it over. Stalls end after
    /// the idle time-out. Errors as for <see cref="Get"/>, plus the storage's own; a body longer than
    /// <paramref name="maxBodyBytes"/> stops there and its partial file goes, so a body that never ends cannot fill the disk.
    /// </summary>
    IFileDownload GetToFile(string url, string path, long maxBodyBytes);
}
