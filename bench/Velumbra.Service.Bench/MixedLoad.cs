using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velumbra.Shared;

using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Bench;

/// <summary>
/// Many clients for a while, each from an address of its own on loopback (127.0.0.0/8), so that the service's
/// per-address limits hold as they do for real users and keep their production values: each client browses as fast
/// as it is answered (the catalogue, then pictures), posts a play count at its statistics limit and signs in at its
/// sign-in limit. Per endpoint: answers, refusals by a limit (429) apart from errors, rate, p50, p99 and max.
/// </summary>
internal static class MixedLoad
{
    private const int Episodes = 100;
    private const double CatalogueShare = 0.2;

    public static async Task RunAsync(int clients, int seconds, int hashIterations, string dataDir)
    {
        var options = new CompanionOptions { DataDir = dataDir, DemoEpisodes = Episodes, HashIterations = hashIterations, RequireLogin = false };
        await using var service = await CompanionService.StartAsync(options);
        Console.WriteLine($"mixed load: {clients} clients for {seconds} s, {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}, hash iterations {hashIterations}; "
            + $"limits per address: sign-in {options.RateLimitPerMinute}/min, statistics {options.PlaysPerMinute}/min");

        // Accounts are registered from addresses of their own, so a client's sign-in allowance is whole at the start.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            using var setup = Client(service.Address, Address(1, i));
            if (await PostAsync(setup, ServicePaths.Register, Account(i, withName: true)) is not (HttpStatusCode.OK, true))
                throw new InvalidOperationException($"Account {i} could not be registered.");
        }));

        var endpoints = new[] { "catalogue", "picture", "statistics", "sign-in" }.ToDictionary(n => n, n => new Endpoint(n));
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var started = Stopwatch.GetTimestamp();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            using var http = Client(service.Address, Address(0, i));
            var random = new Random(i);
            await Task.WhenAll(
                BrowseAsync(http, random, endpoints, stop.Token),
                PacedAsync(http, TimeSpan.FromMinutes(1) / options.PlaysPerMinute, random, endpoints["statistics"], stop.Token,
                    () => PostAsync(http, ServicePaths.PlayCount, $"{{\"fecha\":\"24/12/2026\",\"numeroAudio\":{random.Next(1, Episodes + 1)}}}")),
                PacedAsync(http, TimeSpan.FromMinutes(1) / options.RateLimitPerMinute, random, endpoints["sign-in"], stop.Token,
                    () => PostAsync(http, ServicePaths.Login, Account(i, withName: false))));
        })));
        var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;

        Console.WriteLine();
        Console.WriteLine($"{"endpoint",-11} {"answered",9} {"ok/s",9} {"429",6} {"errors",7} {"p50 ms",8} {"p99 ms",8} {"max ms",8}");
        foreach (var e in endpoints.Values)
        {
            var ok = e.Latencies.Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{e.Name,-11} {ok.Length + e.Refused + e.Errors,9} {ok.Length / elapsed,9:0.0} {e.Refused,6} {e.Errors,7} {Percentile(ok, 0.5),8:0.0} {Percentile(ok, 0.99),8:0.0} {(ok.Length > 0 ? ok[^1] : double.NaN),8:0.0}"));
        }

        foreach (var e in endpoints.Values.Where(e => !e.FirstError.IsEmpty))
            Console.WriteLine($"first error of {e.Name}: {e.FirstError.First()}");
    }

    // The app's pattern: the catalogue now and then, pictures in between, one after another as each is answered.
    private static async Task BrowseAsync(HttpClient http, Random random, Dictionary<string, Endpoint> endpoints, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            var catalogue = random.NextDouble() < CatalogueShare;
            var n = random.Next(1, Episodes + 1);
            var path = catalogue ? ServicePaths.Catalogue
                : random.Next(2) == 0 ? $"{ServicePaths.Content}{ServicePaths.ThumbnailsFolder}/Miniatura{n}.png" : $"{ServicePaths.Content}{ServicePaths.CoversFolder}/Portada{n}.png";
            await endpoints[catalogue ? "catalogue" : "picture"].TimeAsync(async () =>
            {
                using var response = await http.GetAsync(path, stop);
                var body = await response.Content.ReadAsByteArrayAsync(stop);
                return (response.StatusCode, body.Length > 0);
            }, stop);
        }
    }

    // One request every interval, from a random phase, so the allowance is used evenly and never exceeded on purpose.
    private static async Task PacedAsync(HttpClient http, TimeSpan every, Random random, Endpoint endpoint, CancellationToken stop, Func<Task<(HttpStatusCode, bool)>> send)
    {
        try
        {
            await Task.Delay(every * random.NextDouble(), stop);
            using var timer = new PeriodicTimer(every);
            do
                await endpoint.TimeAsync(send, stop);
            while (await timer.WaitForNextTickAsync(stop));
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static HttpClient Client(Uri service, IPAddress local) => LoopbackClient.From(local, service, maxConnections: 3);

    // 127.<set>.<i / 250>.<i % 250 + 2>: the run's clients in set 0, the registrations in set 1.
    private static IPAddress Address(int set, int i) => new([127, (byte)(set + 10), (byte)(i / 250), (byte)(i % 250 + 2)]);

    private static string Account(int i, bool withName) => withName
        ? $"{{\"nombre\":\"Carga {i}\",\"cedula\":\"{i}\",\"email\":\"carga{i}@example.org\",\"password\":\"clave-de-carga-{i}\"}}"
        : $"{{\"email\":\"carga{i}@example.org\",\"password\":\"clave-de-carga-{i}\"}}";

    private static async Task<(HttpStatusCode, bool)> PostAsync(HttpClient http, string path, string json)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(path, content);
        return (response.StatusCode, (await response.Content.ReadAsStringAsync()).Contains("\"true\"", StringComparison.Ordinal));
    }

    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Max(0, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private sealed class Endpoint(string name)
    {
        private int _refused;
        private int _errors;

        public string Name => name;

        public ConcurrentBag<double> Latencies { get; } = [];

        public ConcurrentQueue<string> FirstError { get; } = new();

        public int Refused => _refused;

        public int Errors => _errors;

        /// <summary>Times one request; an answer that is not a success, or no answer, is an error; 429 is a refusal.</summary>
        public async Task TimeAsync(Func<Task<(HttpStatusCode Status, bool Whole)>> send, CancellationToken stop)
        {
            var begin = Stopwatch.GetTimestamp();
            try
            {
                var (status, whole) = await send();
                if (status == HttpStatusCode.TooManyRequests)
                    Interlocked.Increment(ref _refused);
                else if (status == HttpStatusCode.OK && whole)
                    Latencies.Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
                else
                    Fail($"{(int)status}");
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                // The run ended under this request; it counts for nothing.
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or TaskCanceledException)
            {
                Fail(ex.GetType().Name + ": " + ex.Message);
            }
        }

        private void Fail(string what)
        {
            Interlocked.Increment(ref _errors);
            if (FirstError.IsEmpty)
                FirstError.Enqueue(what);
        }
    }
}
