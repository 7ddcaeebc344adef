/*
 * Exercises HttpTransfers over real connections, mostly to a LoopbackServer that xUnit creates
 * once for the class and hands to each test. xUnit builds a new test object per case, so each case
 * gets its own HttpTransfers while the server and its port are shared. A test starts a Get or
 * Send, receives an IDownload at once, waits for IsDone through Finished or Poll.Until, and then
 * reads Error, StatusCode, Bytes and Text. Failures are expected as text in Error and not as
 * exceptions. The time-out tests build their own HttpTransfers with a short limit.
 */
using System.Diagnostics;
using System.Text;
using Velumbra.Engine.Services;
using Velumbra.Engine.Services.Desktop;

namespace Velumbra.Engine.Tests.Services;

public sealed class HttpTransfersTests : IClassFixture<HttpTransfersTests.Server>, IDisposable
{
    private static readonly Dictionary<string, string> NoHeaders = [];

    // Far above any body these tests serve, except the ones about the cap.
    private const long Cap = 64L * 1024 * 1024;

    private readonly LoopbackServer _server;
    private readonly HttpTransfers _http = new();

    public HttpTransfersTests(Server fixture)
    {
        _server = fixture.Loopback;
    }

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// The accents make bytes and characters differ: the text has 13 characters but 15 bytes,
    /// because ¡ and ñ take two bytes each in UTF-8. Comparing both Text and Bytes therefore
    /// catches a wrong decoding as well as a cut body.
    /// </summary>
    [Fact]
    public void A_text_body_arrives_whole_and_decoded()
    {
        using var download = Finished(_http.Get(_server.Url("/text"), Cap));

        Assert.Null(download.Error);
        Assert.Equal(200, download.StatusCode);
        Assert.Equal(1f, download.Progress);
        Assert.Equal("¡Hola, señor!", download.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("¡Hola, señor!"), download.Bytes);
    }

    /// <summary>
    /// The 256 byte values include sequences that are not valid UTF-8, so they survive only if
    /// Bytes never passes through a string. In the second download Bytes keeps the leading EF BB BF
    /// and Text starts at "café".
    /// </summary>
    [Fact]
    public void Bytes_arrive_unchanged_and_a_byte_order_mark_is_skipped_only_in_the_text()
    {
        using var bytes = Finished(_http.Get(_server.Url("/bytes"), Cap));
        using var bom = Finished(_http.Get(_server.Url("/bom"), Cap));

        Assert.Equal(LoopbackServer.AllBytes, bytes.Bytes);
        Assert.Equal(LoopbackServer.BomText, bom.Bytes);
        Assert.Equal("café, ¿señor?", bom.Text);
    }

    /// <summary>
    /// The server does send a body here, such as "cuerpo 404", so the empty Bytes shows that Get
    /// discards it. Send behaves differently and keeps the body of a failing status.
    /// </summary>
    [Theory]
    [InlineData(404, "HTTP 404 Not Found")]
    [InlineData(500, "HTTP 500 Internal Server Error")]
    [InlineData(503, "HTTP 503 Service Unavailable")]
    public void A_get_with_a_failing_status_ends_in_an_error_without_a_body(int status, string error)
    {
        using var download = Finished(_http.Get(_server.Url($"/status/{status}"), Cap));

        Assert.Equal(error, download.Error);
        Assert.Equal(status, download.StatusCode);
        Assert.Empty(download.Bytes);
    }

    /// <summary>
    /// StatusCode stays 0 because no response arrived to supply one.
    /// </summary>
    [Fact]
    public void A_refused_connection_ends_in_a_transport_error()
    {
        using var download = Finished(_http.Get(LoopbackServer.RefusedUrl(), Cap));

        Assert.StartsWith("Fallo de la conexión: ", download.Error);
        Assert.Contains("refused", download.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, download.StatusCode);
    }

    /// <summary>
    /// The connect limit is the only one shortened, and the message must name both the address and
    /// that limit, so 1 second appears as "1 s".
    /// </summary>
    [Fact]
    public void A_connection_that_never_opens_ends_in_an_error_after_the_connect_time_out()
    {
        using var quick = new HttpTransfers(connectTimeout: TimeSpan.FromSeconds(1));
        using var unanswered = new UnansweredPort();

        using var download = Finished(quick.Get(unanswered.Url, Cap));

        Assert.Equal($"Tiempo de espera agotado: no se pudo conectar con {unanswered.Authority} en 1 s", download.Error);
    }

    /// <summary>
    /// Finished is left out on purpose of the check: IsDone has to be true when Get returns, and
    /// polling would also accept a failure that came later. On Unix .NET can read "/relativa" as an
    /// absolute file address, so the scheme matters as well as whether the address is absolute.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("/relativa")]
    [InlineData("no es una dirección")]
    public void An_address_that_is_not_http_fails_at_once(string url)
    {
        using var download = _http.Get(url, Cap);

        Assert.True(download.IsDone);
        Assert.Equal($"Dirección no válida (se espera http o https): {url}", download.Error);
    }

    [Fact]
    public void Progress_climbs_through_intermediate_values_on_a_slow_body()
    {
        // 40 chunks of 32768 bytes make 1310720 bytes. The server pauses about 10 ms after each,
        // which leaves roughly 400 ms in which to sample the progress.
        const int size = 40 * LoopbackServer.SlowChunk;
        var seen = new List<float>();
        using var download = _http.Get(_server.Url($"/slow?size={size}"), Cap);

        // The callback runs while polling and stores a value only when it differs from the last
        // one, so the count below is of distinct steps and not of polls.
        Poll.Until(() => download.IsDone, "the slow body", () =>
        {
            if (seen.Count == 0 || seen[^1] != download.Progress)
            {
                seen.Add(download.Progress);
            }
        });

        Assert.Null(download.Error);
        Assert.Equal(size, download.Bytes.Length);
        // 251 does not divide the chunk size (32768 mod 251 is 138), so the second chunk starts at
        // 138 and not at 0. A lost or swapped chunk breaks the pattern.
        Assert.True(download.Bytes.Select((b, i) => b == i % 251).All(ok => ok), "the body arrived altered");
        // Equal to its own sorted copy means that progress never went backwards.
        Assert.Equal(seen.Order(), seen);
        Assert.True(seen.Count(p => p is > 0f and < 1f) >= 5, $"progress seen: {string.Join(", ", seen)}");
        Assert.Equal(1f, download.Progress);
    }

    /// <summary>
    /// Without a Content-Length there is no total to divide by, so progress has only two values: 0
    /// while running and 1 after success.
    /// </summary>
    [Fact]
    public void Progress_stays_zero_while_the_length_is_unknown()
    {
        const int size = 20 * LoopbackServer.SlowChunk;
        var polls = 0;
        using var download = _http.Get(_server.Url($"/slow?size={size}&chunked=1"), Cap);

        Poll.Until(() => download.IsDone, "the chunked body", () =>
        {
            Assert.True(download.IsDone || download.Progress == 0f, $"progress {download.Progress} with no length");
            polls++;
        });

        // Guards against an empty pass: if the body ended at once, the check inside the callback
        // would have proved nothing. The 20 pauses of about 10 ms give time for more than ten
        // polls.
        Assert.True(polls > 10, "the body ended before it could be watched");
        Assert.Null(download.Error);
        Assert.Equal(size, download.Bytes.Length);
        Assert.Equal(1f, download.Progress);
    }

    /// <summary>
    /// The cap is inclusive: 100000 bytes pass and 100001 fail. With a Content-Length the announced
    /// size alone is refused; a chunked body has no such figure and is refused once the received
    /// bytes pass the cap, hence the two messages.
    /// </summary>
    [Theory]
    [InlineData(100_000, false, null)]
    [InlineData(100_000, true, null)]
    [InlineData(100_001, false, "Respuesta demasiado grande: la respuesta anuncia 100001 bytes y el límite para ella es 100000")]
    [InlineData(100_001, true, "Respuesta demasiado grande: la respuesta pasa del límite de 100000 bytes")]
    public void A_body_over_its_cap_ends_in_an_error_without_a_body(int size, bool chunked, string? error)
    {
        using var download = Finished(_http.Get(_server.Url($"/slow?size={size}{(chunked ? "&chunked=1" : "")}"), 100_000));

        Assert.Equal(error, download.Error);
        Assert.Equal(error is null ? size : 0, download.Bytes.Length);
    }

    [Fact]
    public async Task An_endless_answer_to_a_send_stops_at_its_cap_and_drops_the_connection()
    {
        // The server is shared and keeps its transfer records by id, so a fresh id keeps this test
        // from seeing signals of another.
        var id = Guid.NewGuid().ToString("N");

        using var download = Finished(_http.Send("POST", _server.Url($"/endless?id={id}"), [], NoHeaders, 64 * 1024));

        // The server sets Aborted only when its request is aborted, so this proves that the client
        // closed the connection and did not merely stop reading. The endless body comes in 8 KiB
        // chunks: eight fill the 65536 byte cap exactly and the ninth passes it.
        await _server.TransferOf(id).Aborted.Task.WaitAsync(Poll.Limit);
        Assert.Equal("Respuesta demasiado grande: la respuesta pasa del límite de 65536 bytes", download.Error);
        Assert.Equal(200, download.StatusCode);
        Assert.Empty(download.Bytes);
    }

    /// <summary>
    /// The download has no using because Dispose is the act under test. Its properties must stay
    /// readable afterwards and describe a cancelled transfer.
    /// </summary>
    [Fact]
    public async Task Disposing_mid_transfer_closes_the_connection_and_frees_the_body()
    {
        var id = Guid.NewGuid().ToString("N");
        var download = _http.Get(_server.Url($"/endless?id={id}"), Cap);
        var transfer = _server.TransferOf(id);
        // Dispose has to strike while the body is flowing. Without this wait it could cancel
        // before the request reached the server, and Aborted would then never be set.
        await transfer.Started.Task.WaitAsync(Poll.Limit);

        download.Dispose();

        await transfer.Aborted.Task.WaitAsync(Poll.Limit);
        Assert.True(download.IsDone);
        Assert.Equal("Transferencia cancelada", download.Error);
        Assert.Empty(download.Bytes);
        Assert.Equal("", download.Text);
    }

    /// <summary>
    /// Both routes go quiet, at different points: /stall sends headers and 10 of 1000 promised
    /// bytes, /silent sends nothing at all. The message must tell the two apart.
    /// </summary>
    [Theory]
    [InlineData("/stall", "Tiempo de espera agotado: el servidor dejó de enviar datos durante 1 s")]
    [InlineData("/silent", "Tiempo de espera agotado: el servidor no respondió en 1 s")]
    public void A_server_that_goes_quiet_ends_in_an_error_after_the_idle_time_out(string path, string error)
    {
        using var quick = new HttpTransfers(idleTimeout: TimeSpan.FromSeconds(1));
        var watch = Stopwatch.StartNew();

        using var download = Finished(quick.Get(_server.Url(path), Cap));

        Assert.Equal(error, download.Error);
        // The idle timer cannot fire before its time; the upper bound is the poll limit.
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(0.9), $"ended after {watch.Elapsed}");
    }

    /// <summary>
    /// The idle limit has to start again whenever data arrives. The pauses add up to about 300 ms
    /// against a limit of 250 ms, so a limit on the total would cut this body.
    /// </summary>
    [Fact]
    public void A_steady_body_slower_than_the_idle_time_out_in_total_is_not_cut()
    {
        // 30 chunks 10 ms apart take longer than the idle time-out, each gap far shorter.
        using var quick = new HttpTransfers(idleTimeout: TimeSpan.FromSeconds(0.25));

        using var download = Finished(quick.Get(_server.Url($"/slow?size={30 * LoopbackServer.SlowChunk}"), Cap));

        Assert.Null(download.Error);
        Assert.Equal(30 * LoopbackServer.SlowChunk, download.Bytes.Length);
    }

    /// <summary>
    /// The echo answers with content type, X-Prueba and body joined by "|". The exact match shows
    /// that nothing, such as a charset, is added to the content type and that the comma in the
    /// header value survives.
    /// </summary>
    [Fact]
    public void Send_posts_the_raw_body_with_its_headers()
    {
        var body = Encoding.UTF8.GetBytes("{\"email\":\"médica@ejemplo.es\"}");
        var headers = new Dictionary<string, string> { ["Content-Type"] = "application/json", ["X-Prueba"] = "uno, dos" };

        using var download = Finished(_http.Send("POST", _server.Url("/echo"), body, headers, Cap));

        Assert.Null(download.Error);
        Assert.Equal("application/json|uno, dos|{\"email\":\"médica@ejemplo.es\"}", download.Text);
    }

    /// <summary>
    /// The cases are a value outside ASCII, a name outside ASCII and a name with a space. Each is
    /// refused before Send returns, and the error ends with the header name, not its value.
    /// </summary>
    [Theory]
    [InlineData("X-Prueba", "sí")]
    [InlineData("X-Préstamo", "1")]
    [InlineData("Mal nombre", "1")]
    public void Send_refuses_a_header_that_http_cannot_carry(string name, string value)
    {
        using var download = _http.Send("POST", _server.Url("/echo"), [], new Dictionary<string, string> { [name] = value }, Cap);

        Assert.True(download.IsDone);
        Assert.EndsWith(": " + name, download.Error);
    }

    /// <summary>
    /// Error and body are both available here, unlike with Get. The text is "||x" because neither a
    /// content type nor X-Prueba was sent, which leaves the first two parts empty.
    /// </summary>
    [Fact]
    public void Send_keeps_the_body_of_a_failing_status()
    {
        using var download = Finished(_http.Send("PUT", _server.Url("/echo?status=500"), "x"u8.ToArray(), NoHeaders, Cap));

        Assert.Equal("HTTP 500 Internal Server Error", download.Error);
        Assert.Equal(500, download.StatusCode);
        Assert.Equal("||x", download.Text);
    }

    /// <summary>
    /// This limit covers the exchange from start to end and has its own message, distinct from the
    /// idle one that /silent gives with a short idle limit.
    /// </summary>
    [Fact]
    public void Send_ends_in_an_error_when_the_whole_exchange_exceeds_its_time_out()
    {
        using var bounded = new HttpTransfers(sendTimeout: TimeSpan.FromSeconds(1));

        using var download = Finished(bounded.Send("GET", _server.Url("/silent"), [], NoHeaders, Cap));

        Assert.Equal("Tiempo de espera agotado: el intercambio con el servidor superó 1 s", download.Error);
    }

    /// <summary>
    /// Waits for success or failure alike and returns the same object, so a caller can wrap the
    /// whole call in a using declaration.
    /// </summary>
    private static IDownload Finished(IDownload download)
    {
        Poll.Until(() => download.IsDone, "the transfer to end");
        return download;
    }

    /// <summary>
    /// xUnit creates this before the first test of the class and disposes it after the last, so the
    /// server outlives each single test.
    /// </summary>
    public sealed class Server : IAsyncDisposable
    {
        public LoopbackServer Loopback { get; } = new();

        public ValueTask DisposeAsync() => Loopback.DisposeAsync();
    }
}
