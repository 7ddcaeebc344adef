using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Velumbra.Tests.Support;

/// <summary>How a bad server treats every request but the probe page.</summary>
public enum Fault
{
    /// <summary>Takes the request and never answers.</summary>
    Silent,

    /// <summary>Sends the status and headers, then nothing.</summary>
    HeadersThenStall,

    /// <summary>Answers 200 with a body that never ends.</summary>
    EndlessBody,

    /// <summary>Promises a body, sends a little of it and drops the connection.</summary>
    CutMidBody,
}

/// <summary>
/// A server on 127.0.0.1 that fails every request in one way; the probe page answers, so the app believes it is
/// online and goes on to the request that fails.
/// </summary>
public sealed class FaultServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Fault _fault;
    private readonly CancellationTokenSource _stopping = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);

    private FaultServer(WebApplication app, Fault fault)
    {
        _app = app;
        _fault = fault;
    }

    public Uri Address { get; private set; } = null!;

    /// <summary>How many requests for <paramref name="path"/> it has failed so far.</summary>
    public int Requests(string path) => _requests.TryGetValue(path, out var n) ? n : 0;

    /// <summary>An address on this server below <paramref name="path"/>: every one of them fails alike.</summary>
    public string Url(string path) => new Uri(Address, path).ToString();

    public static async Task<FaultServer> StartAsync(Fault fault)
    {
        var app = LoopbackWebApp.Create();
        var server = new FaultServer(app, fault);
        app.Run(server.FailAsync);
        server.Address = await LoopbackWebApp.StartAsync(app);
        return server;
    }

    private async Task FailAsync(HttpContext context)
    {
        if (context.Request.Path == "/probe")
        {
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return;
        }
        _requests.AddOrUpdate(context.Request.Path.Value ?? "", 1, static (_, n) => n + 1);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        var chunk = new byte[16 * 1024];
        Array.Fill(chunk, (byte)'1');
        try
        {
            switch (_fault)
            {
                case Fault.Silent:
                    await Task.Delay(Timeout.Infinite, either.Token);
                    break;
                case Fault.HeadersThenStall:
                    context.Response.ContentLength = 100_000;
                    await context.Response.StartAsync(either.Token);
                    await context.Response.Body.FlushAsync(either.Token);
                    await Task.Delay(Timeout.Infinite, either.Token);
                    break;
                case Fault.EndlessBody:
                    while (true)
                        await context.Response.Body.WriteAsync(chunk, either.Token);
                case Fault.CutMidBody:
                    context.Response.ContentLength = 100_000;
                    await context.Response.Body.WriteAsync(chunk.AsMemory(0, 1000), either.Token);
                    await context.Response.Body.FlushAsync(either.Token);
                    context.Abort();
                    break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client gave up, or the server is stopping.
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
