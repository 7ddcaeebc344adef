using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Velumbra.Shared;

namespace Velumbra.Service.Bench;

/// <summary>
/// One notification to many open streams: the time from the publish request to each installation's receipt, and the
/// service's memory per open stream. Beside it, the same loopback round trip of the probe page as the floor.
/// </summary>
internal static class PushFanOut
{
    private const string Secret = "JMtF1cnga9sVDBIzYTdwRz3tNy2Atr96HIlVsK8FuQk=";

    public static async Task RunAsync(int streams, int notifications, string dataDir)
    {
        await using var service = await CompanionService.StartAsync(new CompanionOptions
        {
            DataDir = dataDir,
            DemoEpisodes = 0,
            HashIterations = 1000,
            PushPublishSecret = Secret,
            // Every stream comes from 127.0.0.1 and stands for an installation of its own.
            EventStreamsPerAddress = streams,
            MaxEventStreams = Math.Max(streams, new CompanionOptions().MaxEventStreams),
        });
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = streams + 8 })
        {
            BaseAddress = service.Address,
            Timeout = Timeout.InfiniteTimeSpan,
        };
        Console.WriteLine($"push fan-out bench: {streams} open streams, {notifications} notifications, {Environment.ProcessorCount} cores");

        var probe = new List<double>();
        for (var i = 0; i < 200; i++)
        {
            var t = Stopwatch.GetTimestamp();
            using var r = await http.GetAsync(ServicePaths.Probe);
            probe.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }

        var before = MemoryNow();
        var arrivals = new long[streams][];
        var readers = new List<Task>();
        using var stop = new CancellationTokenSource();
        var opened = 0;
        for (var s = 0; s < streams; s++)
        {
            var installation = Guid.NewGuid();
            using var content = new StringContent(
                $$"""{"appId":"{{CompanionOptions.DefaultPushAppId:D}}","installationId":"{{installation:D}}"}""", Encoding.UTF8, "application/json");
            using (var registered = await http.PostAsync(ServicePaths.PushRegistration, content))
                registered.EnsureSuccessStatusCode();
            var response = await http.GetAsync($"{ServicePaths.PushStream}?{ServicePaths.PushInstallationParameter}={installation:D}", HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            var mine = arrivals[s] = new long[notifications];
            readers.Add(ReadAsync(response, mine, stop.Token, () => Interlocked.Increment(ref opened)));
        }

        while (Volatile.Read(ref opened) < streams)
            await Task.Delay(10);
        var perStream = (MemoryNow() - before) / (double)streams;

        var latencies = new List<double>();
        var lastArrivals = new List<double>();
        for (var n = 0; n < notifications; n++)
        {
            var published = Stopwatch.GetTimestamp();
            using (var request = new HttpRequestMessage(HttpMethod.Post, ServicePaths.PushPublication)
            {
                Content = new StringContent($$"""{"title":"Aviso {{n}}","body":"Prueba de reparto"}""", Encoding.UTF8, "application/json"),
            })
            {
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Secret);
                using var answer = await http.SendAsync(request);
                answer.EnsureSuccessStatusCode();
            }

            while (arrivals.Any(a => Volatile.Read(ref a[n]) == 0))
                await Task.Delay(1);
            var each = arrivals.Select(a => Stopwatch.GetElapsedTime(published, a[n]).TotalMilliseconds).ToArray();
            latencies.AddRange(each);
            lastArrivals.Add(each.Max());
        }

        await stop.CancelAsync();
        await Task.WhenAll(readers);

        latencies.Sort();
        lastArrivals.Sort();
        probe.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
            probe round trip (floor):         p50 {Percentile(probe, 0.5):0.00} ms, p99 {Percentile(probe, 0.99):0.00} ms
            publish to receipt, every stream: p50 {Percentile(latencies, 0.5):0.00} ms, p99 {Percentile(latencies, 0.99):0.00} ms, max {latencies[^1]:0.00} ms
            publish to the last of {streams} streams: p50 {Percentile(lastArrivals, 0.5):0.00} ms, max {lastArrivals[^1]:0.00} ms ({Percentile(lastArrivals, 0.5) / Percentile(probe, 0.5):0.0}× the probe)
            memory per open stream (client and service in one process): {perStream / 1024:0.0} KiB
            """));
    }

    private static async Task ReadAsync(HttpResponseMessage response, long[] arrivals, CancellationToken stop, Action opened)
    {
        using (response)
        {
            try
            {
                using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(stop));
                var first = true;
                while (await reader.ReadLineAsync(stop) is { } line)
                {
                    if (first)
                    {
                        opened();
                        first = false;
                    }

                    if (line.StartsWith("data: ", StringComparison.Ordinal))
                    {
                        var at = line.IndexOf("Aviso ", StringComparison.Ordinal) + "Aviso ".Length;
                        var n = int.Parse(line.AsSpan(at, line.IndexOf('"', at) - at), CultureInfo.InvariantCulture);
                        Volatile.Write(ref arrivals[n], Stopwatch.GetTimestamp());
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    private static long MemoryNow()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return Process.GetCurrentProcess().WorkingSet64;
    }

    private static double Percentile(List<double> sorted, double p) => sorted[Math.Max(0, (int)Math.Ceiling(p * sorted.Count) - 1)];
}
