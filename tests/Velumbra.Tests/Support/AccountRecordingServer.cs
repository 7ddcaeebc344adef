using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Velumbra.Tests.Support;

/// <summary>
/// A real HTTP server on 127.0.0.1 standing in for the account service: it answers the probe and switch pages, and
/// records every other request (method, path, headers, raw body) and answers it with the body a test chooses.
/// </summary>
public sealed class AccountRecordingServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping = new();
    private readonly ConcurrentQueue<Recorded> _requests = new();
    private int _probeRequests;
    private int _switchRequests;

    private AccountRecordingServer(WebApplication app) => _app = app;

    public sealed record Recorded(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body);

    public enum Behaviour
    {
        Answer,
        /// <summary>Drops the connection without an answer.</summary>
        Abort,
        /// <summary>Never answers (until the client gives up or the server stops).</summary>
        Hang,
    }

    public Uri Address { get; private set; } = null!;

    public string AnswerBody { get; set; } = """{"codigoStatusLogin":"true","messageLogin":"ok"}""";

    public int AnswerStatus { get; set; } = 200;

    public Behaviour Mode { get; set; } = Behaviour.Answer;

    public string SwitchBody { get; set; } = "1";

    /// <summary>When set, the switch page is answered only once this completes (so a test sees the state before it).</summary>
    public TaskCompletionSource? SwitchGate { get; set; }

    public int SwitchRequests => Volatile.Read(ref _switchRequests);

    /// <summary>The account requests seen so far (probe and switch pages left out).</summary>
    public IReadOnlyList<Recorded> Requests => _requests.ToArray();

    public int ProbeRequests => Volatile.Read(ref _probeRequests);

    public static async Task<AccountRecordingServer> StartAsync()
    {
        var app = LoopbackWebApp.Create();
        var server = new AccountRecordingServer(app);
        app.Run(server.HandleAsync);
        server.Address = await LoopbackWebApp.StartAsync(app);
        return server;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        if (path == "/probe")
        {
            Interlocked.Increment(ref _probeRequests);
            context.Response.StatusCode = 204;
            return;
        }

        if (path == "/Quorvan_Harrowfen/check.html")
        {
            Interlocked.Increment(ref _switchRequests);
            if (SwitchGate is { } gate)
                await gate.Task;
            await context.Response.WriteAsync(SwitchBody);
            return;
        }

        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        _requests.Enqueue(new Recorded(context.Request.Method, path, headers, body.ToArray()));

        switch (Mode)
        {
            case Behaviour.Abort:
                context.Abort();
                return;
            case Behaviour.Hang:
                using (var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token))
                {
                    try
                    {
                        await Task.Delay(Timeout.Infinite, either.Token);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                }

                return;
            default:
                context.Response.StatusCode = AnswerStatus;
                context.Response.ContentType = "application/json";
                await context.Response.WriteAsync(AnswerBody);
                return;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(limit.Token);
        await _app.DisposeAsync();
        _stopping.Dispose();
    }
}
