/*
 * Hosts Kestrel inside the test process and gives each transfer case a route: fixed bodies, chosen
 * statuses, an echo, and bodies that are slow, stalled, absent or endless. The constructor maps
 * the routes and starts listening before it returns, so Url works at once. For /endless, the
 * handler and the test share a Transfer record found by id, through which the test learns that the
 * body began or that the client left. DisposeAsync first cancels _stopping, which releases the
 * handlers that would otherwise run until their client goes away.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Velumbra.Engine.Tests.Services;

/// <summary>A real HTTP server on 127.0.0.1 with a port of 0, serving the cases the transfer tests need.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    /// <summary>
    /// Public so that tests can state body sizes in whole chunks and so know how many pauses to
    /// expect.
    /// </summary>
    public const int SlowChunk = 32 * 1024;

    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping = new();
    /// <summary>
    /// Whichever side asks first, test or handler, creates the record, and the other gets the same
    /// one. Entries stay as long as the server does, so every test needs an id of its own.
    /// </summary>
    private readonly ConcurrentDictionary<string, Transfer> _transfers = new();

    public LoopbackServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        Map();
        // A constructor cannot await, so it blocks here, for at most 10 seconds.
        _app.StartAsync().WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        // The port chosen by the system is known only after the start. Single holds because one
        // endpoint is configured, and the slash is trimmed because paths passed to Url bring their
        // own.
        BaseAddress = _app.Urls.Single().TrimEnd('/');
    }

    public string BaseAddress { get; }

    public static byte[] BomText { get; } = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("café, ¿señor?")];

    public static byte[] AllBytes { get; } = [.. Enumerable.Range(0, 256).Select(i => (byte)i)];

    public string Url(string pathAndQuery) => BaseAddress + pathAndQuery;

    /// <summary>What the server saw of the transfer opened with <c>?id=</c>.</summary>
    public Transfer TransferOf(string id) => _transfers.GetOrAdd(id, _ => new Transfer());

    /// <summary>An address on loopback where nothing listens, so a connection is refused.</summary>
    public static string RefusedUrl()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The port must be read before Stop: a stopped TcpListener reports the endpoint it was
        // given, with port 0.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    public async ValueTask DisposeAsync()
    {
        // Has to come before StopAsync, which waits for running requests. A handler still waiting
        // or looping would hold it up until the 5 second limit.
        await _stopping.CancelAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(limit.Token);
        await _app.DisposeAsync();
        _stopping.Dispose();
    }

    private void Map()
    {
        _app.MapGet("/text", () => Results.Text("¡Hola, señor!", "text/plain; charset=utf-8"));
        _app.MapGet("/bom", () => Results.Bytes(BomText, "text/plain"));
        _app.MapGet("/bytes", () => Results.Bytes(AllBytes, "application/octet-stream"));
        // A 204 response may not carry a body, so that code is sent without the text the others
        // get.
        _app.MapGet("/status/{code:int}", (int code) => code == 204
            ? Results.StatusCode(code)
            : Results.Text($"cuerpo {code}", statusCode: code));
        _app.MapMethods("/echo", ["POST", "PUT"], async (HttpContext context) =>
        {
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            // A status that is missing or not a number falls back to 200.
            context.Response.StatusCode = int.TryParse(context.Request.Query["status"], out var status) ? status : 200;
            context.Response.Headers["X-Method"] = context.Request.Method;
            await context.Response.WriteAsync($"{context.Request.ContentType}|{context.Request.Headers["X-Prueba"]}|{body}");
        });
        _app.MapGet("/slow", SlowAsync);
        _app.MapGet("/stall", StallAsync);
        _app.MapGet("/silent", async (HttpContext context) => await WaitForEndAsync(context));
        _app.MapMethods("/endless", ["GET", "POST"], EndlessAsync);
    }

    // size bytes (value = position mod 251) in chunks with a pause between them; ?chunked=1 leaves the length unknown.
    private async Task SlowAsync(HttpContext context)
    {
        var size = int.Parse(context.Request.Query["size"]!);
        // Without a Content-Length, Kestrel sends the body to an HTTP/1.1 client in chunked
        // encoding.
        if (context.Request.Query["chunked"] != "1")
        {
            context.Response.ContentLength = size;
        }

        var chunk = new byte[SlowChunk];
        for (var sent = 0; sent < size; sent += chunk.Length)
        {
            // The last chunk may be shorter: for 100000 bytes, three full chunks cover 98304 and
            // the fourth carries 1696.
            var count = Math.Min(chunk.Length, size - sent);
            for (var i = 0; i < count; i++)
            {
                chunk[i] = (byte)((sent + i) % 251);
            }

            await context.Response.Body.WriteAsync(chunk.AsMemory(0, count), context.RequestAborted);
            // Pushes the chunk out before the pause, so that the client sees the body grow step by
            // step.
            await context.Response.Body.FlushAsync(context.RequestAborted);
            await Task.Delay(10, context.RequestAborted);
        }
    }

    // Headers and the first bytes of a body that never ends.
    private async Task StallAsync(HttpContext context)
    {
        // Promises 1000 bytes while only 10 follow, so the client keeps waiting for the other 990.
        context.Response.ContentLength = 1000;
        await context.Response.Body.WriteAsync(new byte[10], context.RequestAborted);
        await context.Response.Body.FlushAsync(context.RequestAborted);
        await WaitForEndAsync(context);
    }

    /// <summary>
    /// Requires an id in the query. The loop ends when the server stops or the client leaves, and
    /// the exceptions from an interrupted write or pause are expected ways out of it.
    /// </summary>
    private async Task EndlessAsync(HttpContext context)
    {
        var transfer = TransferOf(context.Request.Query["id"]!);
        var chunk = new byte[8 * 1024];
        try
        {
            while (!_stopping.IsCancellationRequested)
            {
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                // Set after the flush, so a waiting test knows that body bytes were sent. Later
                // rounds repeat the call, which TrySetResult allows.
                transfer.Started.TrySetResult();
                await Task.Delay(5, context.RequestAborted);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
        }

        // Separates the two ways out: a server that is stopping must not be reported as a client
        // that closed its connection.
        if (context.RequestAborted.IsCancellationRequested)
        {
            transfer.Aborted.TrySetResult();
        }
    }

    /// <summary>
    /// Holds the request open without sending anything, then returns normally once either the
    /// client or the server ends it.
    /// </summary>
    private async Task WaitForEndAsync(HttpContext context)
    {
        using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        try
        {
            await Task.Delay(Timeout.Infinite, either.Token);
        }
        catch (OperationCanceledException)
        {
        }
    }

    public sealed class Transfer
    {
        /// <summary>
        /// Asynchronous continuations keep the code of a waiting test from running inside the
        /// request handler that sets the result.
        /// </summary>
        public TaskCompletionSource Started { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public TaskCompletionSource Aborted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
