using System.Collections.Concurrent;
using System.Globalization;

namespace Velumbra.Service.Content;

/// <summary>
/// Thumbnails and covers as prepared bytes, bounded by their total size. Publishing replaces a file by a rename, so
/// its length and modification time name a version; a changed file is read again on its next request.
/// </summary>
internal sealed class PictureCache(long budgetBytes, long largestBytes)
{
    // A cover is a few hundred kilobytes; a file past this is a mistake better streamed than kept.
    public const long DefaultLargest = 1024 * 1024;

    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Lock _trimming = new();
    private long _total;
    private long _clock;

    public long TotalBytes
    {
        get
        {
            lock (_trimming)
                return _total;
        }
    }

    /// <summary>The prepared picture at <paramref name="path"/>, or null when it does not exist or is too large to keep.</summary>
    public PreparedBody? For(string path, string contentType)
    {
        var file = new FileInfo(path);
        if (!file.Exists)
            return null;
        var version = (file.Length, file.LastWriteTimeUtc);
        if (_entries.TryGetValue(path, out var cached) && cached.Version == version)
        {
            cached.LastUse = Interlocked.Increment(ref _clock);
            return cached.Body;
        }
        if (file.Length > Math.Min(largestBytes, budgetBytes))
            return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        // A read racing a rename may see the new bytes under the old stat: such an entry is simply read again.
        var tag = string.Create(CultureInfo.InvariantCulture, $"{version.Length:x}-{version.LastWriteTimeUtc.Ticks:x}");
        var body = PreparedBody.Prepare(bytes, tag, version.LastWriteTimeUtc, contentType, offerGzip: false);
        Store(path, new Entry(version, body) { LastUse = Interlocked.Increment(ref _clock) });
        return body;
    }

    private void Store(string path, Entry entry)
    {
        // Only a miss stores, so a lock here costs nothing on the answers served from memory.
        lock (_trimming)
        {
            if (_entries.TryGetValue(path, out var old))
                _total -= old.Body.Plain.Bytes.Length;
            _entries[path] = entry;
            _total += entry.Body.Plain.Bytes.Length;
            if (_total <= budgetBytes)
                return;
            // Least recently used first, down to three quarters of the budget so trims stay rare.
            foreach (var (key, stale) in _entries.OrderBy(e => e.Value.LastUse).ToList())
            {
                if (_total <= budgetBytes * 3 / 4)
                    break;
                _entries.TryRemove(key, out _);
                _total -= stale.Body.Plain.Bytes.Length;
            }
        }
    }

    private sealed class Entry((long, DateTime) version, PreparedBody body)
    {
        public (long Length, DateTime LastWriteTimeUtc) Version { get; } = version;
        public PreparedBody Body { get; } = body;
        public long LastUse { get; set; }
    }
}
