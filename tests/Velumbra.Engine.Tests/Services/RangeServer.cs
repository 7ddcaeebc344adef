using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Velumbra.Engine.Tests.Services;

/// <summary>
/// Files on 127.0.0.1 with entity tags and byte ranges (ASP.NET's own range handling), and faults chosen per request
/// by the query: <c>slow=1</c> sends 16 KB every 10 ms, <c>cut=N</c> drops the connection after N body bytes,
/// <c>ignore=range</c> or <c>ignore=if-range</c> drops that request header before it is answered, <c>strip=validators</c>
/// answers without an entity tag or last-modified date.
/// </summary>
public sealed class RangeServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, (byte[] Body, string Tag)> _files = new();

    public RangeServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Use(FaultsAsync);
        _app.MapGet("/files/{name}", (string name) => _files.TryGetValue(name, out var file)
            ? Results.Bytes(file.Body, "audio/mpeg", entityTag: new EntityTagHeaderValue(file.Tag), enableRangeProcessing: true)
            : Results.NotFound());
        _app.StartAsync().WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        BaseAddress = _app.Urls.Single().TrimEnd('/');
    }

    public string BaseAddress { get; }

    /// <summary>Every request, as it arrived (before a fault removed a header) and how it was answered, in the order they were answered.</summary>
    public ConcurrentQueue<Seen> Requests { get; } = new();

    /// <summary>The requests for <paramref name="name"/> that asked for a range.</summary>
    public Seen[] RangesAskedFor(string name) => [.. Requests.Where(r => r.Path == "/files/" + name && r.Range.Length > 0)];

    /// <summary>Serves <paramref name="body"/> as <paramref name="name"/>, with an entity tag of its content unless one is given.</summary>
    public void Put(string name, byte[] body, string? tag = null) =>
        _files[name] = (body, tag ?? $"\"{Convert.ToHexString(SHA256.HashData(body), 0, 8)}\"");

    public string Url(string name, string query = "") => $"{BaseAddress}/files/{name}{(query.Length > 0 ? "?" + query : "")}";

    /// <summary>Bytes that differ from one position to the next, so a misplaced range shows.</summary>
    public static byte[] Body(int size, int seed = 0) => [.. Enumerable.Range(0, size).Select(i => (byte)((i * 7 + seed) % 251))];

    public async ValueTask DisposeAsync()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(limit.Token);
        await _app.DisposeAsync();
    }

    private async Task FaultsAsync(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        var seen = new Seen(request.Path.Value ?? "", request.Headers.Range.ToString(), request.Headers.IfRange.ToString());
        switch (request.Query["ignore"].ToString())
        {
            case "range":
                request.Headers.Remove(HeaderNames.Range);
                break;
            case "if-range":
                request.Headers.Remove(HeaderNames.IfRange);
                break;
        }

        var cut = long.TryParse(request.Query["cut"], out var n) ? n : long.MaxValue;
        context.Response.Body = new FaultyBody(context, request.Query["slow"] == "1", cut);
        // Recorded before the client can see the answer, so a test that has its download done finds it.
        var strip = request.Query["strip"] == "validators";
        context.Response.OnStarting(() =>
        {
            if (strip)
            {
                context.Response.Headers.Remove(HeaderNames.ETag);
                context.Response.Headers.Remove(HeaderNames.LastModified);
            }

            Requests.Enqueue(seen with { Status = context.Response.StatusCode });
            return Task.CompletedTask;
        });
        await next(context);
    }

    public sealed record Seen(string Path, string Range, string IfRange, int Status = 0);

    /// <summary>The response body, sent slowly or cut short.</summary>
    private sealed class FaultyBody(HttpContext context, bool slow, long cut) : Stream
    {
        private const int Piece = 16 * 1024;
        private readonly Stream _inner = context.Response.Body;
        private long _sent;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => _sent; set => throw new NotSupportedException(); }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            while (buffer.Length > 0 && _sent < cut)
            {
                var count = (int)Math.Min(Math.Min(buffer.Length, slow ? Piece : int.MaxValue), cut - _sent);
                await _inner.WriteAsync(buffer[..count], cancellationToken);
                await _inner.FlushAsync(cancellationToken);
                _sent += count;
                buffer = buffer[count..];
                if (slow)
                    await Task.Delay(10, cancellationToken);
            }

            if (_sent >= cut)
                context.Abort();
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

        public override Task FlushAsync(CancellationToken cancellationToken) => _inner.FlushAsync(cancellationToken);

        public override void Flush() => _inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
