/*
 * Relays HTTP requests from a loopback web server to an upstream service, slowing episode
 * downloads and then simulating an outage. StartAsync wires PassOnAsync in as the handler for the
 * requests and fills in Address; until Upstream is set, requests are aborted. Handlers can
 * overlap, so they share the request count, the recorded ranges and the down flag through
 * thread-safe means. The flag is never cleared, so a test needing a working front again must start
 * another.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Velumbra.Window.Tests.Support;

/// <summary>
/// A front on 127.0.0.1 that passes GETs on to a service, ranges and validators included, and sends episode files
/// ("/contenido/audios/…") slowly. Once one episode has gone out whole it goes down: every later request has its
/// connection dropped, as if the service had stopped.
/// </summary>
public sealed class SlowFront : IAsyncDisposable
{
    /// <summary>
    /// Also the read buffer size, so it caps the speed: with a 10 ms pause, 1 MiB takes at least
    /// 256 pieces, or 2.56 s.
    /// </summary>
    private const int Piece = 4 * 1024;

    private static readonly string[] RequestHeaders = ["Range", "If-Range"];
    private static readonly string[] AnswerHeaders = ["ETag", "Last-Modified", "Accept-Ranges", "Content-Range"];

    private readonly WebApplication _app;
    private readonly HttpClient _client = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _ranges = new();
    private int _episodeRequests;
    private volatile bool _down;

    private SlowFront(WebApplication app, TimeSpan pause)
    {
        _app = app;
        Pause = pause;
    }

    /// <summary>The pause after each 4 KB of an episode.</summary>
    public TimeSpan Pause { get; set; }

    /// <summary>The Range headers of the episode requests, in order.</summary>
    public IReadOnlyList<string> Ranges => [.. _ranges];

    public Uri Address { get; private set; } = null!;

    /// <summary>Where requests are passed on; set once the service behind has started.</summary>
    public Uri? Upstream { get; set; }

    public int EpisodeRequests => _episodeRequests;

    public bool IsDown => _down;

    public static async Task<SlowFront> StartAsync(TimeSpan pause)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var front = new SlowFront(builder.Build(), pause);
        front._app.Run(front.PassOnAsync);
        await front._app.StartAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // Port 0 lets the system choose a free port, so the real address is known only after the
        // start.
        front.Address = new Uri(front._app.Urls.First());
        return front;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _client.Dispose();
    }

    private async Task PassOnAsync(HttpContext context)
    {
        // Checked only on entry: a transfer already running when the front goes down carries on to
        // its end.
        if (_down || Upstream is null)
        {
            context.Abort();
            return;
        }

        var episode = context.Request.Path.StartsWithSegments("/contenido/audios");
        if (episode)
        {
            Interlocked.Increment(ref _episodeRequests);
            // A request without a Range header is counted but not queued, so Ranges can be shorter
            // than EpisodeRequests.
            if (context.Request.Headers.Range.Count > 0)
                _ranges.Enqueue(context.Request.Headers.Range.ToString());
        }

        var target = new Uri(Upstream, context.Request.Path + context.Request.QueryString);
        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), target);
        foreach (var name in RequestHeaders)
            if (context.Request.Headers.TryGetValue(name, out var value))
                request.Headers.TryAddWithoutValidation(name, value.ToString());
        // Returns once the headers are in; buffering the whole body first would delay the first
        // piece.
        using var answer = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, context.RequestAborted);
        context.Response.StatusCode = (int)answer.StatusCode;
        // HttpClient keeps ETag with the response headers but Content-Range with the content
        // headers, so both sets are searched.
        foreach (var name in AnswerHeaders)
            if (answer.Headers.TryGetValues(name, out var values) || answer.Content.Headers.TryGetValues(name, out values))
                context.Response.Headers[name] = values.ToArray();
        context.Response.ContentLength = answer.Content.Headers.ContentLength;
        context.Response.ContentType = answer.Content.Headers.ContentType?.ToString();
        await using var body = await answer.Content.ReadAsStreamAsync(context.RequestAborted);
        var buffer = new byte[episode ? Piece : 64 * 1024];
        int read;
        while ((read = await body.ReadAsync(buffer, context.RequestAborted)) > 0)
        {
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
            // Pushes each piece out before the pause, so the client sees a steady trickle.
            await context.Response.Body.FlushAsync(context.RequestAborted);
            if (episode)
                await Task.Delay(Pause, context.RequestAborted);
        }

        // Reached only when the body was relayed to its end, a partial range included; a client
        // that disconnects midway cancels the loop and leaves the front up.
        if (episode)
            _down = true;
    }
}
