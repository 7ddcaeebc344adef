namespace Velumbra.Engine.Services;

/// <summary>
/// An HTTP transfer polled once per frame from the main thread. All members are safe to read at any time;
/// values change between polls as the transfer advances on a worker.
/// </summary>
public interface IDownload : IDisposable
{
    /// <summary>True once the transfer has ended, with or without an error.</summary>
    bool IsDone { get; }

    /// <summary>Null while running or on success; otherwise a text for the log (transport failure or "HTTP 404 ...").</summary>
    string? Error { get; }

    /// <summary>0 to 1; 1 when done. Stays 0 while the length is unknown.</summary>
    float Progress { get; }

    /// <summary>The HTTP status code, 0 until the headers arrive or when the transport failed.</summary>
    int StatusCode { get; }

    /// <summary>The whole body; empty until done.</summary>
    byte[] Bytes { get; }

    /// <summary>The body as UTF-8 text, a byte-order mark skipped; empty until done.</summary>
    string Text { get; }
}
