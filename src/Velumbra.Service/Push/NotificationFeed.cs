using Microsoft.Extensions.Logging;
using Velumbra.Service.Storage;

namespace Velumbra.Service.Push;

/// <summary>
/// The notifications within the keep time, held once for every stream of this process. A change is read from the
/// database once and every stream takes it from here: one read per stream per change held a connection for each
/// and, with thousands of streams, ran the process out of memory and descriptors.
/// </summary>
internal sealed class NotificationFeed(INotificationStore store, TimeProvider time, CompanionOptions options, ILogger<NotificationFeed> log)
{
    /// <summary>
    /// The newest notifications held. The editors publish a few a day; an installation away for longer than this
    /// many gets the newest ones only.
    /// </summary>
    public const int HeldLimit = 1000;

    private readonly SemaphoreSlim _reading = new(1, 1);
    private readonly NotificationSignal _signal = new();
    private StoredNotification[] _held = [];
    private long _readThrough;
    private bool _loaded;
    private int _pending;

    /// <summary>Completes at the next change. Take it before reading, so no change falls between.</summary>
    public Task Next => _signal.Next;

    /// <summary>Notes that a notification may have arrived; the read runs on a worker, one at a time, all coalesced.</summary>
    public void Changed()
    {
        if (Interlocked.Increment(ref _pending) == 1)
            _ = Task.Run(DrainAsync);
    }

    /// <summary>Reads what arrived since the last read, then wakes every stream.</summary>
    public async Task RefreshAsync()
    {
        await _reading.WaitAsync();
        try
        {
            var added = new List<StoredNotification>();
            var through = _readThrough;
            while (await store.AfterAsync(through) is { Count: > 0 } batch)
            {
                added.AddRange(batch);
                through = batch[^1].Id;
            }
            var cutoff = Cutoff();
            var held = Volatile.Read(ref _held).Where(n => n.PublishedAtMs >= cutoff).Concat(added).ToArray();
            Volatile.Write(ref _held, held.Length > HeldLimit ? held[^HeldLimit..] : held);
            Volatile.Write(ref _readThrough, through);
            _loaded = true;
        }
        finally
        {
            _reading.Release();
        }
        _signal.Pulse();
    }

    /// <summary>Completes once the feed has been read at least once.</summary>
    public Task ReadyAsync() => Volatile.Read(ref _loaded) ? Task.CompletedTask : RefreshAsync();

    /// <summary>The held notifications after <paramref name="lastId"/> still within the keep time, oldest first.</summary>
    public IEnumerable<StoredNotification> After(long lastId)
    {
        var held = Volatile.Read(ref _held);
        var cutoff = Cutoff();
        for (var i = FirstAfter(held, lastId); i < held.Length; i++)
        {
            if (held[i].PublishedAtMs >= cutoff)
                yield return held[i];
        }
    }

    /// <summary>
    /// Where a stream resumes for a client that last saw <paramref name="lastId"/>, stamped <paramref name="stamp"/>:
    /// there, when that is a place in this database's history; otherwise (the client is ahead of the newest id, or
    /// the id names another notification, as after a restore from a backup) at the newest id, so the client's next
    /// notifications are not taken for ones it has seen.
    /// </summary>
    public StreamPosition Resume(long lastId, string? stamp)
    {
        var held = Volatile.Read(ref _held);
        var latest = Volatile.Read(ref _readThrough);
        var seen = Find(held, lastId);
        var sameHistory = lastId <= latest && (string.IsNullOrEmpty(stamp) || seen is null || seen.Stamp == stamp);
        var position = sameHistory ? lastId : latest;
        return new StreamPosition(position, Find(held, position)?.Stamp ?? "");
    }

    private async Task DrainAsync()
    {
        while (true)
        {
            var seen = Volatile.Read(ref _pending);
            try
            {
                await RefreshAsync();
            }
            catch (Exception e)
            {
                log.LogError(e, "Could not read the new notifications; the next change reads them");
            }
            if (Interlocked.Add(ref _pending, -seen) == 0)
                return;
        }
    }

    private long Cutoff() => time.GetUtcNow().ToUnixTimeMilliseconds() - (long)options.NotificationKeepTime.TotalMilliseconds;

    private static StoredNotification? Find(StoredNotification[] held, long id)
    {
        var i = FirstAfter(held, id - 1);
        return i < held.Length && held[i].Id == id ? held[i] : null;
    }

    // The held notifications are in id order.
    private static int FirstAfter(StoredNotification[] held, long id)
    {
        int low = 0, high = held.Length;
        while (low < high)
        {
            var middle = (low + high) / 2;
            if (held[middle].Id <= id)
                low = middle + 1;
            else
                high = middle;
        }
        return low;
    }
}

/// <summary>Where a stream starts: the id after which it sends, and that notification's stamp ("" when none is held).</summary>
internal sealed record StreamPosition(long LastId, string Stamp);
