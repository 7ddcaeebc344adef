using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Velumbra.Window.Tests.Support;

/// <summary>
/// A front on 127.0.0.1 that passes GETs on to a service and sends episode files ("/contenido/audios/…") slowly.
/// Once one episode has gone out whole it goes down: every later request has its connection dropped, as if the
/// service had stopped.
/// </summary>
public sealed class SlowFront : IAsyncDisposable
{
    private const int Piece = 4 * 1024;

    private readonly WebApplication _app;
    private readonly HttpClient _client = new();
    private readonly TimeSpan _pause;
    private int _episodeRequests;
    private volatile bool _down;

    private SlowFront(WebApplication app, TimeSpan pause)
    {
        _app = app;
        _pause = pause;
    }

    public Uri Address { get; private set; } = null!;

    /// <summary>Where requests are passed on; set once the service behind has started.</summary>
    public Uri? Upstream { get; set; }

    public int EpisodeRequests => _episodeRequests;

    public bool IsDown => _down;

    /// <param name="pause">The pause after each 4 KB of an episode.</param>
    public static async Task<SlowFront> StartAsync(TimeSpan pause)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var front = new SlowFront(builder.Build(), pause);
        front._app.Run(front.PassOnAsync);
        await front._app.StartAsync().WaitAsync(TimeSpan.FromSeconds(10));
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
        if (_down || Upstream is null)
        {
            context.Abort();
            return;
        }

        var episode = context.Request.Path.StartsWithSegments("/contenido/audios");
        if (episode)
            Interlocked.Increment(ref _episodeRequests);
        var target = new Uri(Upstream, context.Request.Path + context.Request.QueryString);
        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), target);
        using var answer = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, context.RequestAborted);
        context.Response.StatusCode = (int)answer.StatusCode;
        context.Response.ContentLength = answer.Content.Headers.ContentLength;
        context.Response.ContentType = answer.Content.Headers.ContentType?.ToString();
        await using var body = await answer.Content.ReadAsStreamAsync(context.RequestAborted);
        var buffer = new byte[episode ? Piece : 64 * 1024];
        int read;
        while ((read = await body.ReadAsync(buffer, context.RequestAborted)) > 0)
        {
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            if (episode)
                await Task.Delay(_pause, context.RequestAborted);
        }

        if (episode)
            _down = true;
    }
}
