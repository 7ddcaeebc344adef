using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Velumbra.Tests.Support;

/// <summary>
/// A real HTTP server on 127.0.0.1 serving a content folder byte for byte under "/contenido/", with entity tags and
/// byte ranges, the probe page and the switch page. A test can make single paths fail with 404, hold them until
/// released, send them slowly or stall them mid-body, and read what was asked.
/// </summary>
public sealed class CatalogueServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _failing = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _held = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> _trickled = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Path, string Range)> _ranges = new();
    private readonly CancellationTokenSource _stopping = new();

    private CatalogueServer(WebApplication app, string root)
    {
        _app = app;
        Root = root;
    }

    /// <summary>The served folder: "ControlContenido.json", "miniaturas/", "portadas/" and anything else below it.</summary>
    public string Root { get; }

    public Uri Address { get; private set; } = null!;

    public string SwitchBody { get; set; } = "0";

    public static async Task<CatalogueServer> StartAsync(string root)
    {
        var app = LoopbackWebApp.Create();
        var server = new CatalogueServer(app, root);
        app.MapGet("/probe", () => Results.NoContent());
        app.MapGet("/Quorvan_Harrowfen/check.html", () => Results.Text(server.SwitchBody));
        app.MapGet("/contenido/{**path}", (string path, HttpContext context) => server.Serve(path, context));
        server.Address = await LoopbackWebApp.StartAsync(app);
        return server;
    }

    /// <summary>How many times "/contenido/" + <paramref name="path"/> was asked for.</summary>
    public int Requests(string path) => _requests.TryGetValue(path, out var n) ? n : 0;

    /// <summary>Every request under "/contenido/", whatever its path.</summary>
    public int TotalRequests => _requests.Values.Sum();

    public void Fail(string path) => _failing[path] = 0;

    /// <summary>Answers <paramref name="path"/> only once <see cref="Release"/> is called (or after 10 s).</summary>
    public void Hold(string path) => _held[path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Sends <paramref name="path"/> 16 KB at a time, 10 ms apart (about 1.6 MB/s).</summary>
    public void Slow(string path) => _trickled[path] = false;

    /// <summary>Sends the headers and the first 16 KB of <paramref name="path"/>, then nothing more.</summary>
    public void Stall(string path) => _trickled[path] = true;

    /// <summary>Back to answering <paramref name="path"/> at once and whole.</summary>
    public void Normal(string path)
    {
        _trickled.TryRemove(path, out _);
        _failing.TryRemove(path, out _);
    }

    /// <summary>The Range headers of the requests for <paramref name="path"/>, in order.</summary>
    public IReadOnlyList<string> Ranges(string path) => [.. _ranges.Where(r => r.Path == path).Select(r => r.Range)];

    public void Release(string path)
    {
        if (_held.TryRemove(path, out var gate))
            gate.TrySetResult();
    }

    private async Task<IResult> Serve(string path, HttpContext context)
    {
        _requests.AddOrUpdate(path, 1, static (_, n) => n + 1);
        if (context.Request.Headers.Range.Count > 0)
            _ranges.Enqueue((path, context.Request.Headers.Range.ToString()));
        if (_held.TryGetValue(path, out var gate))
            await gate.Task.WaitAsync(TimeSpan.FromSeconds(10));
        if (_failing.ContainsKey(path))
            return Results.NotFound();
        var file = Path.Combine(Root, path);
        if (!File.Exists(file))
            return Results.NotFound();
        var bytes = await File.ReadAllBytesAsync(file);
        var tag = new EntityTagHeaderValue($"\"{Convert.ToHexString(SHA256.HashData(bytes), 0, 8)}\"");
        if (!_trickled.TryGetValue(path, out var stall))
            return Results.Bytes(bytes, "application/octet-stream", entityTag: tag, enableRangeProcessing: true);
        await TrickleAsync(context, bytes, tag, stall);
        return Results.Empty;
    }

    private async Task TrickleAsync(HttpContext context, byte[] bytes, EntityTagHeaderValue tag, bool stall)
    {
        const int piece = 16 * 1024;
        context.Response.ContentLength = bytes.Length;
        context.Response.Headers.ETag = tag.ToString();
        using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        try
        {
            for (var sent = 0; sent < bytes.Length; sent += piece)
            {
                await context.Response.Body.WriteAsync(bytes.AsMemory(sent, Math.Min(piece, bytes.Length - sent)), either.Token);
                await context.Response.Body.FlushAsync(either.Token);
                await Task.Delay(stall ? Timeout.Infinite : 10, either.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        foreach (var path in _held.Keys)
            Release(path);
        await _app.StopAsync();
        await _app.DisposeAsync();
        _stopping.Dispose();
    }
}
