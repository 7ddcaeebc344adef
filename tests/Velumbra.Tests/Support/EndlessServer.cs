using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Velumbra.Tests.Support;

/// <summary>
/// A hostile server on 127.0.0.1: the probe answers normally, every other path answers 200 with a body that never
/// ends, sent as fast as the client takes it.
/// </summary>
public sealed class EndlessServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping = new();

    private EndlessServer(WebApplication app) => _app = app;

    public Uri Address { get; private set; } = null!;

    public static async Task<EndlessServer> StartAsync()
    {
        var app = LoopbackWebApp.Create();
        var server = new EndlessServer(app);
        app.MapGet("/probe", () => Results.NoContent());
        app.Run(server.EndlessAsync);
        server.Address = await LoopbackWebApp.StartAsync(app);
        return server;
    }

    private async Task EndlessAsync(HttpContext context)
    {
        // Text that a careless reader would take for the start of a long answer.
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'1');
        using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        try
        {
            while (true)
            {
                await context.Response.Body.WriteAsync(chunk, either.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client hung up, as it should.
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _stopping.Dispose();
    }
}
