using Microsoft.AspNetCore.Http;
using Velumbra.Tests.Support;

namespace Velumbra.Window.Tests.Support;

/// <summary>
/// A front that sends episode files slowly. Once one episode has gone out whole it goes down: every later request
/// has its connection dropped, as if the service had stopped.
/// </summary>
public sealed class SlowFront : LoopbackFront
{
    /// <summary>
    /// Also the read buffer size, so it caps the speed: with a 10 ms pause, 1 MiB takes at least
    /// 256 pieces, or 2.56 s.
    /// </summary>
    private const int Piece = 4 * 1024;

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _ranges = new();
    private int _episodeRequests;
    private volatile bool _down;

    private SlowFront(TimeSpan pause) => Pause = pause;

    /// <summary>The pause after each 4 KB of an episode.</summary>
    public TimeSpan Pause { get; set; }

    /// <summary>The Range headers of the episode requests, in order.</summary>
    public IReadOnlyList<string> Ranges => [.. _ranges];

    public int EpisodeRequests => _episodeRequests;

    public bool IsDown => _down;

    public static Task<SlowFront> StartAsync(TimeSpan pause) => StartAsync(new SlowFront(pause));

    protected override bool Refuses(HttpContext context) => _down;

    protected override void Asked(HttpContext context)
    {
        Interlocked.Increment(ref _episodeRequests);
        if (context.Request.Headers.Range.Count > 0)
            _ranges.Enqueue(context.Request.Headers.Range.ToString());
    }

    protected override async Task SendEpisodeAsync(HttpContext context, Stream body)
    {
        var buffer = new byte[Piece];
        int read;
        while ((read = await body.ReadAsync(buffer, context.RequestAborted)) > 0)
        {
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            await Task.Delay(Pause, context.RequestAborted);
        }

        _down = true;
    }
}
