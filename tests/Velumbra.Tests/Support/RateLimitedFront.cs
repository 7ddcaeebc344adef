using System.Diagnostics;
using Microsoft.AspNetCore.Http;

namespace Velumbra.Tests.Support;

/// <summary>
/// A front that sends the episode files through one line of a set rate shared by all of them, as a home connection
/// would. It can cut an episode's body after a number of bytes, dropping the connection.
/// </summary>
public sealed class RateLimitedFront : LoopbackFront
{
    private const int Piece = 8 * 1024;

    private readonly Lock _line = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _requests = new();
    private long _lineFreeAt = Stopwatch.GetTimestamp();
    private int _open;

    private RateLimitedFront(long bytesPerSecond) => BytesPerSecond = bytesPerSecond;

    /// <summary>The line's rate for episode bodies, in bytes a second.</summary>
    public long BytesPerSecond { get; set; }

    /// <summary>When set, each episode body stops after this many bytes and its connection drops.</summary>
    public long? CutAfter { get; set; }

    /// <summary>The episode requests so far, as "path range" (the range empty when none was asked).</summary>
    public IReadOnlyList<string> EpisodeRequests => [.. _requests];

    /// <summary>Episode bodies being sent now.</summary>
    public int OpenEpisodes => Volatile.Read(ref _open);

    public static Task<RateLimitedFront> StartAsync(long bytesPerSecond) => StartAsync(new RateLimitedFront(bytesPerSecond));

    protected override void Asked(HttpContext context) => _requests.Enqueue($"{context.Request.Path} {context.Request.Headers.Range}".TrimEnd());

    protected override async Task SendEpisodeAsync(HttpContext context, Stream body)
    {
        Interlocked.Increment(ref _open);
        try
        {
            var buffer = new byte[Piece];
            long sent = 0;
            int read;
            while ((read = await body.ReadAsync(buffer, context.RequestAborted)) > 0)
            {
                if (CutAfter is { } cut && sent + read > cut)
                {
                    await context.Response.Body.WriteAsync(buffer.AsMemory(0, (int)(cut - sent)), context.RequestAborted);
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                    context.Abort();
                    return;
                }

                var wait = Reserve(read);
                if (wait > TimeSpan.Zero)
                    await Task.Delay(wait, context.RequestAborted);
                await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                sent += read;
            }
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }

    /// <summary>Takes the line for <paramref name="bytes"/>; returns how long to wait before they may go.</summary>
    private TimeSpan Reserve(int bytes)
    {
        lock (_line)
        {
            var now = Stopwatch.GetTimestamp();
            var start = Math.Max(now, _lineFreeAt);
            _lineFreeAt = start + (long)((double)bytes / BytesPerSecond * Stopwatch.Frequency);
            return Stopwatch.GetElapsedTime(now, _lineFreeAt);
        }
    }
}
