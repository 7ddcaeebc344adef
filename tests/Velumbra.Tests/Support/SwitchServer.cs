using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Velumbra.Tests.Support;

/// <summary>
/// A real HTTP server on 127.0.0.1 that answers the switch page and the probe page as a test says, and counts what
/// it was asked. With <see cref="HoldSwitchUntilConcurrent"/> it answers the switch page only once that many of its
/// requests are in flight at the same time.
/// </summary>
public sealed class SwitchServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _switchInFlight;
    private int _switchRequests;
    private int _probeRequests;
    private int _maxConcurrentSwitch;

    private SwitchServer(WebApplication app) => _app = app;

    public string SwitchBody { get; set; } = "1";

    public int SwitchStatus { get; set; } = 200;

    public int HoldSwitchUntilConcurrent { get; set; }

    public int SwitchRequests => Volatile.Read(ref _switchRequests);

    public int ProbeRequests => Volatile.Read(ref _probeRequests);

    public int MaxConcurrentSwitch => Volatile.Read(ref _maxConcurrentSwitch);

    public Uri Address { get; private set; } = null!;

    public static async Task<SwitchServer> StartAsync()
    {
        var app = LoopbackWebApp.Create();
        var server = new SwitchServer(app);
        app.MapGet("/Quorvan_Harrowfen/check.html", server.AnswerSwitch);
        app.MapGet("/probe", (HttpContext _) =>
        {
            Interlocked.Increment(ref server._probeRequests);
            return Results.NoContent();
        });
        server.Address = await LoopbackWebApp.StartAsync(app);
        return server;
    }

    private async Task AnswerSwitch(HttpContext context)
    {
        Interlocked.Increment(ref _switchRequests);
        var now = Interlocked.Increment(ref _switchInFlight);
        int seen;
        while (now > (seen = Volatile.Read(ref _maxConcurrentSwitch)) && Interlocked.CompareExchange(ref _maxConcurrentSwitch, now, seen) != seen)
        {
        }

        try
        {
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            while (HoldSwitchUntilConcurrent > 0 && Volatile.Read(ref _maxConcurrentSwitch) < HoldSwitchUntilConcurrent && !bound.IsCancellationRequested)
                await Task.Delay(5, CancellationToken.None);
            context.Response.StatusCode = SwitchStatus;
            await context.Response.WriteAsync(SwitchBody);
        }
        finally
        {
            Interlocked.Decrement(ref _switchInFlight);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
