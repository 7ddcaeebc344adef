using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Velumbra.Tests.Support;

/// <summary>
/// A front on 127.0.0.1 that passes GETs on to a service, ranges and validators included, and sends the episode files
/// ("/contenido/audios/…") through one line of a set rate shared by all of them, as a home connection would. It can
/// cut an episode's body after a number of bytes, dropping the connection.
/// </summary>
public sealed class RateLimitedFront : IAsyncDisposable
{
    private const int Piece = 8 * 1024;

    private static readonly string[] RequestHeaders = ["Range", "If-Range"];
    private static readonly string[] AnswerHeaders = ["ETag", "Last-Modified", "Accept-Ranges", "Content-Range"];

    private readonly WebApplication _app;
    private readonly HttpClient _client = new();
    private readonly Lock _line = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _requests = new();
    private long _lineFreeAt = Stopwatch.GetTimestamp();
    private int _open;

    private RateLimitedFront(WebApplication app, long bytesPerSecond)
    {
        _app = app;
        BytesPerSecond = bytesPerSecond;
    }

    /// <summary>The line's rate for episode bodies, in bytes a second.</summary>
    public long BytesPerSecond { get; set; }

    /// <summary>When set, each episode body stops after this many bytes and its connection drops.</summary>
    public long? CutAfter { get; set; }

    public Uri Address { get; private set; } = null!;

    /// <summary>Where requests are passed on; set once the service behind has started.</summary>
    public Uri? Upstream { get; set; }

    /// <summary>The episode requests so far, as "path range" (the range empty when none was asked).</summary>
    public IReadOnlyList<string> EpisodeRequests => [.. _requests];

    /// <summary>Episode bodies being sent now.</summary>
    public int OpenEpisodes => Volatile.Read(ref _open);

    public static async Task<RateLimitedFront> StartAsync(long bytesPerSecond)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var front = new RateLimitedFront(builder.Build(), bytesPerSecond);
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
        if (Upstream is null)
        {
            context.Abort();
            return;
        }

        var episode = context.Request.Path.StartsWithSegments("/contenido/audios");
        if (episode)
            _requests.Enqueue($"{context.Request.Path} {context.Request.Headers.Range}".TrimEnd());
        var target = new Uri(Upstream, context.Request.Path + context.Request.QueryString);
        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), target);
        foreach (var name in RequestHeaders)
            if (context.Request.Headers.TryGetValue(name, out var value))
                request.Headers.TryAddWithoutValidation(name, value.ToString());
        using var answer = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, context.RequestAborted);
        context.Response.StatusCode = (int)answer.StatusCode;
        foreach (var name in AnswerHeaders)
            if (answer.Headers.TryGetValues(name, out var values) || answer.Content.Headers.TryGetValues(name, out values))
                context.Response.Headers[name] = values.ToArray();
        context.Response.ContentLength = answer.Content.Headers.ContentLength;
        context.Response.ContentType = answer.Content.Headers.ContentType?.ToString();
        await using var body = await answer.Content.ReadAsStreamAsync(context.RequestAborted);
        if (!episode)
        {
            await body.CopyToAsync(context.Response.Body, context.RequestAborted);
            return;
        }

        Interlocked.Increment(ref _open);
        try
        {
            await SendPacedAsync(context, body);
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }

    private async Task SendPacedAsync(HttpContext context, Stream body)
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
