namespace Velumbra.Engine.Services;

/// <summary>
/// The file of a download still under way, read while it arrives: <see cref="Stream.Length"/> is the whole file's, a
/// read past what has been stored waits for it (never returning short of the end), and once the transfer fails or
/// is cancelled a read that would need the missing bytes throws an <see cref="IOException"/> with its error. Meant
/// for a worker thread: only <see cref="Dispose(bool)"/> may come from another thread, and it wakes a waiting read,
/// which then throws <see cref="ObjectDisposedException"/>.
/// </summary>
public sealed class GrowingFileReader : Stream
{
    private readonly IArrivals _arrivals;
    private readonly long _length;
    private readonly Lock _fileGate = new();
    private FileStream? _file;
    private long _position;
    private volatile bool _disposed;

    /// <param name="partial">The file as it arrives; once whole it is renamed to <paramref name="whole"/>.</param>
    internal GrowingFileReader(IArrivals arrivals, string partial, string whole, long length)
    {
        _arrivals = arrivals;
        _length = length;
        // The handle stays valid when the finished file is renamed into place; a file already renamed is missing
        // under its partial name only.
        try
        {
            _file = Open(partial);
        }
        catch (FileNotFoundException)
        {
            _file = Open(whole);
        }
    }

    /// <summary>What the download side tells a reader; <see cref="WaitForMore"/> returns when anything changed or after <c>max</c>.</summary>
    internal interface IArrivals
    {
        long BytesStored { get; }

        bool IsDone { get; }

        string? Error { get; }

        void WaitForMore(long seen, TimeSpan max);

        void Wake();
    }

    /// <summary>Bytes stored so far, from the start of the file.</summary>
    public long Available => _arrivals.BytesStored;

    public override bool CanRead => !_disposed;

    public override bool CanSeek => !_disposed;

    public override bool CanWrite => false;

    public override long Length => _length;

    public override long Position
    {
        get => _position;
        set => _position = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A position cannot be negative.");
    }

    /// <summary>Waits until <paramref name="bytes"/> (at most the whole file) are stored; throws as a read would when they never will be.</summary>
    public void WaitForAvailable(long bytes)
    {
        bytes = Math.Min(bytes, _length);
        while (true)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var stored = _arrivals.BytesStored;
            if (stored >= bytes)
                return;
            ThrowIfEnded();
            _arrivals.WaitForMore(stored, TimeSpan.FromMilliseconds(250));
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        while (true)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (buffer.IsEmpty || _position >= _length)
                return 0;
            var stored = _arrivals.BytesStored;
            if (_position < stored)
                return ReadStored(buffer[..(int)Math.Min(buffer.Length, stored - _position)]);
            ThrowIfEnded();
            _arrivals.WaitForMore(stored, TimeSpan.FromMilliseconds(250));
        }
    }

    public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
    {
        SeekOrigin.Begin => offset,
        SeekOrigin.Current => _position + offset,
        _ => _length + offset,
    };

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException("The file is written by its download.");

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("The file is written by its download.");

    protected override void Dispose(bool disposing)
    {
        _disposed = true;
        _arrivals.Wake();
        lock (_fileGate)
        {
            _file?.Dispose();
            _file = null;
        }

        base.Dispose(disposing);
    }

    private void ThrowIfEnded()
    {
        if (!_arrivals.IsDone)
            return;
        // Done with every byte stored is success; anything short of that is the transfer's failure.
        if (_arrivals.BytesStored < _length)
            throw new IOException(_arrivals.Error ?? "la descarga terminó antes del final del archivo");
    }

    private static FileStream Open(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    private int ReadStored(Span<byte> buffer)
    {
        lock (_fileGate)
        {
            ObjectDisposedException.ThrowIf(_disposed || _file is null, this);
            _file.Position = _position;
            var n = _file.Read(buffer);
            _position += n;
            return n;
        }
    }
}
