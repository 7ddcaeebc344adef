using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Velumbra.Tests.Support;

/// <summary>
/// A real HTTP server on 127.0.0.1 serving a content folder byte for byte under "/contenido/", with the probe page and
/// the switch page. A test can make single paths fail with 404 or hold them until released, and read what was asked.
/// </summary>
public sealed class CatalogueServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _failing = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _held = new(StringComparer.Ordinal);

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
        app.MapGet("/contenido/{**path}", server.Serve);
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

    public void Release(string path)
    {
        if (_held.TryRemove(path, out var gate))
            gate.TrySetResult();
    }

    private async Task<IResult> Serve(string path)
    {
        _requests.AddOrUpdate(path, 1, static (_, n) => n + 1);
        if (_held.TryGetValue(path, out var gate))
            await gate.Task.WaitAsync(TimeSpan.FromSeconds(10));
        if (_failing.ContainsKey(path))
            return Results.NotFound();
        var file = Path.Combine(Root, path);
        return File.Exists(file) ? Results.Bytes(await File.ReadAllBytesAsync(file), "application/octet-stream") : Results.NotFound();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var path in _held.Keys)
            Release(path);
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
