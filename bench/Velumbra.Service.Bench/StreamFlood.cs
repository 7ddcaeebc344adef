using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Velumbra.Service.Tests.Support;
using Velumbra.Shared;

namespace Velumbra.Service.Bench;

/// <summary>
/// Event streams opened as fast as one client can, from one installation and from one address, then many addresses
/// filling the service to its cap: what was attempted, opened, cut and refused, what stayed open, the service
/// process's memory, and how the other endpoints answered meanwhile. The service runs as a process of its own, so its
/// memory is its own.
/// </summary>
internal static class StreamFlood
{
    private const int Parallel = 200;

    public static async Task RunAsync(int attempts, int cap, string dataDir)
    {
        using var process = ServiceProcess.Start(dataDir, "sqlite", "--max-event-streams", cap.ToString(CultureInfo.InvariantCulture));
        var report = new StringBuilder();
        try
        {
            using var bounded = new CancellationTokenSource(TimeSpan.FromMinutes(10));
            var address = await ServiceProcess.ListeningAddressAsync(process, bounded.Token);
            using var attacker = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };
            report.AppendLine(CultureInfo.InvariantCulture,
                $"event stream flood: {attempts} attempts a run, {Parallel} at a time; cap {cap}; {Environment.ProcessorCount} cores; {TimeProvider.System.GetUtcNow():yyyy-MM-dd HH:mm} UTC");
            report.AppendLine(CultureInfo.InvariantCulture, $"service resident at start: {Mib(ServiceProcess.ResidentBytes(process))} MiB");
            report.AppendLine();
            report.AppendLine("run                            attempts   opened      cut  refused  open at end  resident MiB  others answered  others p50 ms  p99 ms  max ms  others failed");

            foreach (var (name, installations) in new[] { ("one installation", 1), ("one address, 50 installations", 50) })
            {
                var ids = await RegisterAsync(attacker, installations);
                var run = await FloodAsync(process, address, attacker, ids, attempts, bounded.Token);
                report.AppendLine(run.Line(name));
            }

            // The cap: 16 streams from each of many addresses, past the cap by a few hundred.
            var clients = (cap + 500 + 15) / 16;
            var sources = Enumerable.Range(0, clients).Select(i => LoopbackClient.From(IPAddress.Parse($"127.10.{i / 250}.{i % 250 + 1}"), address)).ToList();
            try
            {
                var before = ServiceProcess.ResidentBytes(process);
                var ids = await RegisterAsync(attacker, clients * 16);
                var pairs = ids.Select((id, i) => (Client: sources[i / 16], Installation: id)).ToList();
                var run = await FillAsync(process, address, pairs, bounded.Token);
                report.AppendLine(run.Line($"{clients} addresses x 16 (the cap)"));
                report.AppendLine();
                report.AppendLine(CultureInfo.InvariantCulture,
                    $"at the cap: {run.OpenAtEnd} streams open, {run.Refused} refused with 503; the service resident {Mib(run.Resident)} MiB, "
                    + $"{(run.Resident - before) / (double)Math.Max(run.OpenAtEnd, 1) / 1024:0.0} KiB a stream over what it held before them");
            }
            finally
            {
                sources.ForEach(s => s.Dispose());
            }

            report.AppendLine(CultureInfo.InvariantCulture, $"service alive at the end: {(!process.HasExited ? "yes" : "no")}");
            report.AppendLine("cut: the stream was pushed out by a newer one of its installation or address before its answer began, and its connection closed;");
            report.AppendLine("others: the switch page, the probe and the privacy notice asked in turn from another address while the run went on.");
        }
        finally
        {
            if (!process.HasExited)
                process.Kill();
        }

        Console.Write(report);
        var file = BenchResults.File("service-streams.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, report.ToString());
        Console.WriteLine($"written to {file}");
    }

    private sealed record Run(int Attempts, int Opened, int Cut, int Refused, int OpenAtEnd, long Resident, Bystander Others)
    {
        public string Line(string name) => string.Create(CultureInfo.InvariantCulture,
            $"{name,-30} {Attempts,8} {Opened,8} {Cut,8} {Refused,8} {OpenAtEnd,12} {Mib(Resident),13} {Others.Answered,16} {Others.P50,14:0.00} {Others.P99,7:0.00} {Others.Max,7:0.0} {Others.Failed,14}");
    }

    private sealed record Bystander(int Answered, int Failed, double P50, double P99, double Max);

    private static async Task<Run> FloodAsync(Process process, Uri address, HttpClient attacker, List<Guid> installations, int attempts, CancellationToken ct)
    {
        var pairs = Enumerable.Range(0, attempts).Select(i => (Client: attacker, Installation: installations[i % installations.Count])).ToList();
        return await FillAsync(process, address, pairs, ct);
    }

    // Opens one stream per pair, Parallel at a time, and holds each until the service closes it.
    private static async Task<Run> FillAsync(Process process, Uri address, List<(HttpClient Client, Guid Installation)> pairs, CancellationToken ct)
    {
        using var bystander = LoopbackClient.From(IPAddress.Parse("127.0.0.2"), address);
        using var over = CancellationTokenSource.CreateLinkedTokenSource(ct);
        var others = Task.Run(() => AskAsync(bystander, over.Token), ct);
        var attempts = new StreamAttempts();
        await System.Threading.Tasks.Parallel.ForEachAsync(pairs, new ParallelOptions { MaxDegreeOfParallelism = Parallel, CancellationToken = ct },
            (pair, token) => new ValueTask(attempts.MakeAsync(pair.Client, pair.Installation, over.Token, token)));
        // Pushed-out streams end a moment after the newer ones open.
        var settle = Stopwatch.StartNew();
        var last = -1;
        while (settle.Elapsed < TimeSpan.FromSeconds(20) && attempts.Open != last)
        {
            last = attempts.Open;
            await Task.Delay(500, ct);
        }
        var resident = ServiceProcess.ResidentBytes(process);
        var openAtEnd = attempts.Open;
        await over.CancelAsync();
        await attempts.ReleasedAsync();
        return new Run(pairs.Count, attempts.Count("200"), attempts.Count("cut"), attempts.Count("503"), openAtEnd, resident, await others);
    }

    private static async Task<Bystander> AskAsync(HttpClient http, CancellationToken ct)
    {
        var times = new List<double>();
        var failed = 0;
        string[] paths = [ServicePaths.SwitchPage, ServicePaths.Probe, ServicePaths.PrivacyNotice];
        for (var i = 0; !ct.IsCancellationRequested; i++)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                using var response = await http.GetAsync(paths[i % paths.Length], ct);
                if (response.IsSuccessStatusCode)
                    times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                else
                    failed++;
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                failed++;
            }
        }
        times.Sort();
        return times.Count == 0 ? new Bystander(0, failed, 0, 0, 0)
            : new Bystander(times.Count, failed, times[times.Count / 2], times[(int)(times.Count * 0.99)], times[^1]);
    }

    private static async Task<List<Guid>> RegisterAsync(HttpClient http, int count)
    {
        var ids = Enumerable.Range(0, count).Select(_ => Guid.NewGuid()).ToList();
        await System.Threading.Tasks.Parallel.ForEachAsync(ids, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (id, ct) =>
        {
            using var content = new StringContent($$"""{"appId":"{{CompanionOptions.DefaultPushAppId:D}}","installationId":"{{id:D}}"}""", Encoding.UTF8, "application/json");
            using var answer = await http.PostAsync(ServicePaths.PushRegistration, content, ct);
            answer.EnsureSuccessStatusCode();
        });
        return ids;
    }

    private static long Mib(long bytes) => bytes / (1024 * 1024);
}
