namespace Velumbra.Engine.Services;

/// <summary>
/// A GET whose body goes to a file rather than to memory, polled once per frame from the main thread. All members are
/// safe to read at any time. Disposing it cancels the transfer and keeps what has arrived for a later resume.
/// </summary>
public interface IFileDownload : IDisposable
{
    /// <summary>True once the transfer has ended, with or without an error. On success the file is in place.</summary>
    bool IsDone { get; }

    /// <summary>Null while running or on success; otherwise a text for the log.</summary>
    string? Error { get; }

    /// <summary>True when <see cref="Error"/> comes from this computer's storage (folder, write, rename), not the transfer.</summary>
    bool IsStorageError { get; }

    /// <summary>0 to 1 of the whole file, resumed bytes included; 1 on success. Stays 0 while the length is unknown.</summary>
    float Progress { get; }

    /// <summary>Bytes of the file stored so far, those kept from an earlier attempt included.</summary>
    long BytesStored { get; }

    /// <summary>The whole file's length once the headers say it; null until then or when the server does not.</summary>
    long? Length { get; }

    /// <summary>The bytes kept from an earlier attempt that the server agreed to continue from (0 when it started over).</summary>
    long ResumedFrom { get; }

    /// <summary>
    /// A reader of the file as it arrives (see <see cref="GrowingFileReader"/>), for a worker thread; its owner
    /// disposes it. Only once <see cref="Length"/> is known: before that, and for a server that does not say it,
    /// this throws <see cref="InvalidOperationException"/>.
    /// </summary>
    GrowingFileReader OpenReader();
}
