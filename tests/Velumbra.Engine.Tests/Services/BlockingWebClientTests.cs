/*
 * Tests a web client whose Open call blocks until the response headers arrive and reports failure
 * by exception. Most cases run against a loopback server shared through the class fixture, with a
 * client limited to 1 s. The last case passes in an IBlockingWait, which runs the exchange and can
 * give up on it before it ends.
 */
using Velumbra.Engine.Services.Desktop;

namespace Velumbra.Engine.Tests.Services;

public sealed class BlockingWebClientTests : IClassFixture<HttpTransfersTests.Server>, IDisposable
{
    private readonly LoopbackServer _server;
    /// <summary>
    /// Short, so that the time-out cases end quickly; the same figure appears in the expected
    /// message.
    /// </summary>
    private readonly BlockingWebClient _client = new(TimeSpan.FromSeconds(1));

    public BlockingWebClientTests(HttpTransfersTests.Server fixture)
    {
        _server = fixture.Loopback;
    }

    public void Dispose() => _client.Dispose();

    [Theory]
    [InlineData("/text")]
    [InlineData("/status/204")]
    [InlineData("/status/302")]
    public void A_status_below_400_returns(string path)
    {
        _client.Open(_server.Url(path));
    }

    [Fact]
    public async Task It_returns_once_the_headers_arrive_and_closes_without_reading_the_body()
    {
        // The server is shared, so a fresh id picks out this call's transfer.
        var id = Guid.NewGuid().ToString("N");

        // An endless body would run into the time-out if it were read.
        _client.Open(_server.Url($"/endless?id={id}"));

        // Seen from the server's side: the transfer is aborted once the client closes the
        // connection.
        await _server.TransferOf(id).Aborted.Task.WaitAsync(Poll.Limit);
    }

    [Theory]
    [InlineData(404, "HTTP 404 Not Found")]
    [InlineData(500, "HTTP 500 Internal Server Error")]
    public void A_failing_status_throws(int status, string message)
    {
        // The exception carries the status both as text and as StatusCode, so callers need not
        // parse the message.
        var error = Assert.Throws<HttpRequestException>(() => _client.Open(_server.Url($"/status/{status}")));

        Assert.Equal(message, error.Message);
        Assert.Equal(status, (int?)error.StatusCode);
    }

    [Fact]
    public void A_refused_connection_throws()
    {
        Assert.Throws<HttpRequestException>(() => _client.Open(LoopbackServer.RefusedUrl()));
    }

    [Fact]
    public void A_server_that_never_answers_throws_after_the_time_out()
    {
        using var unanswered = new UnansweredPort();

        // Two kinds of silence, a server route that sends no answer and a port that nobody answers
        // on, must give the same message.
        foreach (var url in new[] { _server.Url("/silent"), unanswered.Url })
        {
            var error = Assert.Throws<TimeoutException>(() => _client.Open(url));

            Assert.Equal($"Tiempo de espera agotado: {url} no respondió en 1 s", error.Message);
        }
    }

    [Fact]
    public void A_host_that_gives_up_the_wait_ends_the_call_at_once_and_the_abandoned_exchange_stops()
    {
        using var unanswered = new UnansweredPort();
        // Its Run returns at once with false, which Open must turn into a cancellation naming the
        // address.
        var closing = new ClosingHost();
        using var patient = new BlockingWebClient(TimeSpan.FromMinutes(5), closing);

        var error = Assert.Throws<OperationCanceledException>(() => patient.Open(unanswered.Url));

        Assert.Equal($"Se abandonó {unanswered.Url}: la aplicación se está cerrando", error.Message);
        // A generous bound, far below the five-minute time-out the exchange would otherwise wait for.
        Assert.True(((IAsyncResult)closing.Work!).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(30)), "The abandoned exchange went on after its token was cancelled.");
        // The work's exception arrives wrapped in an AggregateException. Waiting on the handle
        // above does not rethrow it, as Task.Wait would. Derived types such as
        // TaskCanceledException count too.
        Assert.IsAssignableFrom<OperationCanceledException>(closing.Work.Exception?.InnerException);
    }

    /// <summary>A window asked to close while the call waits: the work runs on, its token cancelled.</summary>
    private sealed class ClosingHost : Engine.Services.IBlockingWait
    {
        /// <summary>
        /// Null until Open has called Run, so it is read after the call.
        /// </summary>
        public Task? Work { get; private set; }

        public bool Run(Action<CancellationToken> work)
        {
            var giveUp = new CancellationTokenSource();
            // The task itself gets CancellationToken.None, so a cancellation thrown by the work
            // leaves it faulted, with the exception kept in Exception. Given the work's own token
            // it would end as cancelled and Exception would be null.
            Work = Task.Factory.StartNew(() => work(giveUp.Token), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            giveUp.Cancel();
            // False says that the wait was given up, though the work may still be running.
            return false;
        }
    }
}
