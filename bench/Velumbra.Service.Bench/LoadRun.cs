using System.Diagnostics;

namespace Velumbra.Service.Bench;

/// <summary>Runs a request against the service from many clients at once and summarises the latencies.</summary>
internal static class LoadRun
{
    public sealed record Summary(string Name, int Requests, int Clients, double Seconds, double P50Ms, double P99Ms, double MaxMs, int Failures)
    {
        public double PerSecond => Requests / Seconds;
    }

    /// <summary>
    /// Each client sends its share of <paramref name="requests"/> one after another; <paramref name="send"/> returns
    /// false for an answer that is not a success.
    /// </summary>
    public static async Task<Summary> RunAsync(string name, IReadOnlyList<HttpClient> clients, int requests, Func<HttpClient, int, int, Task<bool>> send)
    {
        var latencies = new double[requests];
        var failures = 0;
        var next = -1;
        var started = Stopwatch.GetTimestamp();
        await Task.WhenAll(clients.Select((client, clientIndex) => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < requests)
            {
                var begin = Stopwatch.GetTimestamp();
                if (!await send(client, clientIndex, i))
                    Interlocked.Increment(ref failures);
                latencies[i] = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
            }
        })));
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        Array.Sort(latencies);
        return new Summary(name, requests, clients.Count, seconds, Percentile(latencies, 0.50), Percentile(latencies, 0.99), latencies[^1], failures);
    }

    /// <summary>
    /// Each client sends one request after another for <paramref name="duration"/>; <paramref name="send"/> gets the
    /// client, its index and the request's number, and returns false for an answer that is not a success.
    /// </summary>
    public static async Task<Summary> ForAsync(string name, IReadOnlyList<HttpClient> clients, TimeSpan duration, Func<HttpClient, int, long, Task<bool>> send)
    {
        var perClient = clients.Select(_ => new List<double>()).ToArray();
        var failures = 0;
        long next = -1;
        var started = Stopwatch.GetTimestamp();
        var end = started + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        await Task.WhenAll(clients.Select((client, c) => Task.Run(async () =>
        {
            while (Stopwatch.GetTimestamp() < end)
            {
                var begin = Stopwatch.GetTimestamp();
                bool ok;
                try
                {
                    ok = await send(client, c, Interlocked.Increment(ref next));
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    ok = false;
                }
                if (!ok)
                    Interlocked.Increment(ref failures);
                perClient[c].Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
            }
        })));
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var sorted = perClient.SelectMany(l => l).Order().ToArray();
        return new Summary(name, sorted.Length, clients.Count, seconds, Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted[^1], failures);
    }

    // Nearest-rank percentile over the sorted latencies.
    private static double Percentile(double[] sorted, double p) => sorted[Math.Max(0, (int)Math.Ceiling(p * sorted.Length) - 1)];

    /// <summary>One client sending a request after another until <paramref name="stop"/> fires.</summary>
    public static async Task<Summary> WhileAsync(string name, HttpClient client, CancellationToken stop, Func<HttpClient, Task<bool>> send)
    {
        var latencies = new List<double>();
        var failures = 0;
        var started = Stopwatch.GetTimestamp();
        while (!stop.IsCancellationRequested)
        {
            var begin = Stopwatch.GetTimestamp();
            if (!await send(client))
                failures++;
            latencies.Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
        }
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var sorted = latencies.Order().ToArray();
        return new Summary(name, sorted.Length, 1, seconds, Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted[^1], failures);
    }
}
