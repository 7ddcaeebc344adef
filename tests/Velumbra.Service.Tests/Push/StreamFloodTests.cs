/*
 * Starts the service in a separate process, floods it with stream attempts from one address and
 * meanwhile polls ordinary endpoints from another. StreamAttempts tallies how each attempt ended
 * and how many streams are open, SettledAsync waits for that number to fall to the limit, and
 * AskTheOtherEndpointsAsync runs alongside until the flood is over. The open count and the memory
 * figure have to be taken before attackOver is cancelled, because that also lets go of the streams
 * still held.
 */
using System.Diagnostics;
using System.Net;
using Velumbra.Service.Tests.Support;
using Xunit.Abstractions;

namespace Velumbra.Service.Tests.Push;

/// <summary>One client opening event streams as fast as it can, against the service as a process of its own.</summary>
public sealed class StreamFloodTests(ITestOutputHelper output)
{
    private const int Attempts = 10_000;

    /// <summary>
    /// The number is the most streams that may remain open. One installation is held to 2; fifty
    /// installations would be allowed 100 between them at that rate, so the limit of 16 per address
    /// decides.
    /// </summary>
    [Theory]
    [InlineData("one installation", 2)]
    [InlineData("one address", 16)]
    public async Task Ten_thousand_stream_attempts_leave_a_few_open_and_every_other_endpoint_answering(string from, int held)
    {
        var folder = TestService.NewDataDir();
        using var process = ServiceProcess.Start(folder, Engines.Sqlite);
        try
        {
            // Caps the whole run at three minutes, so a service that hangs fails the test instead
            // of blocking it.
            using var bounded = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            var address = await ServiceProcess.ListeningAddressAsync(process, bounded.Token);
            using var attacker = new HttpClient(new SocketsHttpHandler { PooledConnectionIdleTimeout = TimeSpan.FromSeconds(1) })
            {
                BaseAddress = address,
                Timeout = TimeSpan.FromSeconds(10),
            };
            // Comes from its own loopback address, so limits that the flood reaches for its
            // address do not apply to it.
            using var bystander = LoopbackClient.From(IPAddress.Parse("127.0.0.2"), address);
            var installations = new List<Guid>();
            for (var i = 0; i < (from == "one installation" ? 1 : 50); i++)
                installations.Add(await RegisterAsync(attacker));

            // Linked to the overall cap, so the poller and the held streams end either when the
            // test is done or when time runs out.
            using var attackOver = CancellationTokenSource.CreateLinkedTokenSource(bounded.Token);
            var other = Task.Run(() => AskTheOtherEndpointsAsync(bystander, attackOver.Token));
            var attempts = new StreamAttempts();
            // At most 200 attempts are under way at once. The modulo deals them out in turn: with
            // 50 installations each one gets 200 of the 10,000.
            await Parallel.ForEachAsync(Enumerable.Range(0, Attempts), new ParallelOptions { MaxDegreeOfParallelism = 200, CancellationToken = bounded.Token },
                (i, ct) => new ValueTask(attempts.MakeAsync(attacker, installations[i % installations.Count], attackOver.Token, ct)));
            var stillOpen = await SettledAsync(() => attempts.Open, held, bounded.Token);
            var resident = ServiceProcess.ResidentBytes(process);
            await attackOver.CancelAsync();
            var (answered, failures) = await other;
            await attempts.ReleasedAsync();

            output.WriteLine($"{from}: {string.Join(", ", attempts.Outcomes.Select(s => $"{s.Key}: {s.Value}"))}; open at the end {stillOpen}; "
                + $"service resident {resident / (1024 * 1024)} MiB; other endpoints answered {answered}");
            Assert.False(process.HasExited, "the service died under the attempts");
            Assert.Equal(Attempts, attempts.Outcomes.Values.Sum());
            // Each attempt must end as "200" or "cut"; any other outcome makes the sum fall short
            // of the total.
            Assert.Equal(Attempts, attempts.Count("200") + attempts.Count("cut"));
            // The lower bound of 1 matters as well: a service that closed all the streams would
            // keep the limit but be of no use.
            Assert.InRange(stillOpen, 1, held);
            Assert.Empty(failures);
            // Without this, an empty failure list could simply mean that nothing was asked.
            Assert.True(answered > 0, "the other endpoints were never asked");
        }
        finally
        {
            // The process works in this folder, so it is stopped before the folder is deleted.
            if (!process.HasExited)
                process.Kill();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<Guid> RegisterAsync(HttpClient http)
    {
        var installation = Guid.NewGuid();
        using var answer = await http.PostAsync("/push/instalaciones", new StringContent(
            TestService.Json(new { appId = CompanionOptions.DefaultPushAppId.ToString(), installationId = installation.ToString() })));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return installation;
    }

    // Pushed-out streams end a moment after the newer ones open: wait (bounded) for the count to come down.
    private static async Task<int> SettledAsync(Func<int> count, int target, CancellationToken ct)
    {
        var started = Stopwatch.GetTimestamp();
        while (count() > target && Stopwatch.GetElapsedTime(started) < TimeSpan.FromSeconds(20))
            await Task.Delay(50, ct);
        // Counts again after the wait, so if 20 seconds were not enough the caller gets the real,
        // too high number and its range check fails.
        return count();
    }

    /// <summary>
    /// Cancellation is the normal way to stop and returns the tally so far. The first catch takes
    /// it only when ct was cancelled; a request that merely timed out throws TaskCanceledException
    /// too, falls to the second catch and counts as a failure.
    /// </summary>
    private static async Task<(int Answered, List<string> Failures)> AskTheOtherEndpointsAsync(HttpClient http, CancellationToken ct)
    {
        var answered = 0;
        var failures = new List<string>();
        while (!ct.IsCancellationRequested)
        {
            foreach (var path in new[] { Paths.Switch, "/probe", "/aviso-de-privacidad" })
            {
                try
                {
                    using var response = await http.GetAsync(path, ct);
                    if (response.IsSuccessStatusCode)
                        answered++;
                    else
                        failures.Add($"{path}: {(int)response.StatusCode}");
                }
                catch (OperationCanceledException) when (ct.IsCancellationRequested)
                {
                    return (answered, failures);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    failures.Add($"{path}: {e.Message}");
                }
            }
            try
            {
                await Task.Delay(20, ct);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        return (answered, failures);
    }
}
