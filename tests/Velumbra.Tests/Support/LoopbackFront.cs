using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Velumbra.Tests.Support;

/// <summary>
/// A front on 127.0.0.1 that passes GETs on to a service, ranges and validators included; what it does with the
/// episode files ("/contenido/audios/…") is the subclass's: each front stages one way a line can be.
/// </summary>
public abstract class LoopbackFront : IAsyncDisposable
{
    private static readonly string[] RequestHeaders = ["Range", "If-Range"];
    private static readonly string[] AnswerHeaders = ["ETag", "Last-Modified", "Accept-Ranges", "Content-Range"];

    private readonly HttpClient _client = new();
    private WebApplication? _app;

    public Uri Address { get; private set; } = null!;

    /// <summary>Where requests are passed on; set once the service behind has started.</summary>
    public Uri? Upstream { get; set; }

    public async ValueTask DisposeAsync()
    {
        if (_app != null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }

        _client.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Starts <paramref name="front"/> on a free port and returns it.</summary>
    protected static async Task<T> StartAsync<T>(T front) where T : LoopbackFront
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        front._app = builder.Build();
        front._app.Run(front.PassOnAsync);
        await front._app.StartAsync().WaitAsync(TimeSpan.FromSeconds(10));
        front.Address = new Uri(front._app.Urls.First());
        return front;
    }

    /// <summary>Whether the front drops this request's connection unanswered.</summary>
    protected virtual bool Refuses(HttpContext context) => false;

    /// <summary>An episode request about to be passed on.</summary>
    protected virtual void Asked(HttpContext context)
    {
    }

    /// <summary>Sends an episode's body, which the service is sending the front.</summary>
    protected abstract Task SendEpisodeAsync(HttpContext context, Stream body);

    private async Task PassOnAsync(HttpContext context)
    {
        if (Upstream is null || Refuses(context))
        {
            context.Abort();
            return;
        }

        var episode = context.Request.Path.StartsWithSegments("/contenido/audios");
        if (episode)
            Asked(context);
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
        if (episode)
            await SendEpisodeAsync(context, body);
        else
            await body.CopyToAsync(context.Response.Body, context.RequestAborted);
    }
}
