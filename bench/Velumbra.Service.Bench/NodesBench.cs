using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Npgsql;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Bench;

/// <summary>
/// Play statistics and sign-ins from many clients for a fixed time on three set-ups in one run: SQLite on one node,
/// PostgreSQL on one node, PostgreSQL on two nodes behind nginx. Every node is a standalone service process; the
/// database flushes every commit to disk as in production. Each run names its bottleneck from where the CPU went.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal static partial class NodesBench
{
    private sealed record Setup(string Name, Uri Target, int[] Nodes, int? Database, int? Front);

    private sealed record Result(string Setup, string Scenario, LoadRun.Summary Run, double NodeCores, double DatabaseCores, double FrontCores,
        double ClientCores, double MachineCores, double? FlushesPerSecond, string Bottleneck);

    public static async Task RunAsync(int clients, int seconds, int hashIterations, string folder)
    {
        Directory.CreateDirectory(folder);
        using var cluster = PostgresCluster.Start(fast: false, maxConnections: 600);
        var results = new List<Result>();
        var started = new List<Process>();
        try
        {
            var sqlite = Node(folder, "sqlite", "sqlite", hashIterations, started);
            results.AddRange(await MeasureAsync(new Setup("SQLite, one node", await AddressAsync(sqlite), [sqlite.Id], null, null), clients, seconds, hashIterations, null));
            sqlite.Kill();

            var one = cluster.NewDatabase(maxPool: 100);
            var single = Node(folder, "pg-one", one, hashIterations, started);
            results.AddRange(await MeasureAsync(new Setup("PostgreSQL, one node", await AddressAsync(single), [single.Id], cluster.ServerProcessId, null),
                clients, seconds, hashIterations, one));
            single.Kill();

            var shared = cluster.NewDatabase(maxPool: 100);
            var a = Node(folder, "pg-a", shared, hashIterations, started);
            var addressA = await AddressAsync(a);
            var b = Node(folder, "pg-b", shared, hashIterations, started);
            var addressB = await AddressAsync(b);
            // The front's per-address limits would refuse a load generator that comes from one address, and its bursts
            // are counted per millisecond whatever the rate.
            using var front = await NginxFront.StartAsync(addressA, addressB,
                conf => Burst().Replace(RateLimit().Replace(conf, "rate=1000000r/s"), "burst=100000"));
            results.AddRange(await MeasureAsync(new Setup("PostgreSQL, two nodes behind nginx", front.Address, [a.Id, b.Id], cluster.ServerProcessId, front.ProcessId),
                clients, seconds, hashIterations, shared));
        }
        finally
        {
            foreach (var process in started.Where(p => !p.HasExited))
                process.Kill();
        }
        Report(results, clients, seconds, hashIterations);
    }

    private static Process Node(string folder, string name, string database, int hashIterations, List<Process> started)
    {
        // Every client comes from one address: the per-address limits would measure only their refusals.
        var process = ServiceProcess.Start(Path.Combine(folder, name), database, "--hash-iterations", hashIterations.ToString(CultureInfo.InvariantCulture),
            "--rate-limit-per-minute", "1000000000", "--plays-per-minute", "1000000000", "--comments-per-minute", "1000000000");
        started.Add(process);
        return process;
    }

    private static async Task<Uri> AddressAsync(Process node)
    {
        using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var address = await ServiceProcess.ListeningAddressAsync(node, bounded.Token);
        // The node's log lines would fill the pipe and stall it.
        _ = node.StandardOutput.ReadToEndAsync(CancellationToken.None);
        _ = node.StandardError.ReadToEndAsync(CancellationToken.None);
        return address;
    }

    private static async Task<List<Result>> MeasureAsync(Setup setup, int clients, int seconds, int hashIterations, string? database)
    {
        var http = Enumerable.Range(0, clients)
            .Select(_ => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 }) { BaseAddress = setup.Target, Timeout = TimeSpan.FromSeconds(120) })
            .ToList();
        try
        {
            Console.Error.WriteLine($"{setup.Name}: registering {clients} accounts");
            var registered = await Task.WhenAll(http.Select((client, i) => PostAsync(client, "/Quorvan_Harrowfen/action_register.php",
                $"{{\"nombre\":\"Bench {i}\",\"cedula\":\"{i}\",\"email\":\"bench{i}@example.org\",\"password\":\"clave-de-prueba-{i}\"}}")));
            if (registered.Any(ok => !ok))
                throw new InvalidOperationException($"{setup.Name}: {registered.Count(ok => !ok)} registrations failed");

            var results = new List<Result>();
            foreach (var (scenario, send) in new (string, Func<HttpClient, int, long, Task<bool>>)[]
            {
                ("statistics (POST action_estadisticas.php)", (client, _, i) =>
                    PostAsync(client, "/Quorvan_Harrowfen/action_estadisticas.php", $"{{\"fecha\":\"2/1/2027\",\"numeroAudio\":{i % 12 + 1}}}")),
                ("sign-in (POST action_login.php)", (client, c, _) =>
                    PostAsync(client, "/Quorvan_Harrowfen/action_login.php", $"{{\"email\":\"bench{c}@example.org\",\"password\":\"clave-de-prueba-{c}\"}}")),
            })
            {
                Console.Error.WriteLine($"{setup.Name}: {scenario}, {clients} clients for {seconds} s");
                await LoadRun.ForAsync(scenario, http, TimeSpan.FromSeconds(3), send);
                var cpuBefore = Cpu(setup);
                var flushesBefore = await FlushesAsync(database);
                var run = await LoadRun.ForAsync(scenario, http, TimeSpan.FromSeconds(seconds), send);
                var cpuAfter = Cpu(setup);
                double? flushes = database is null ? null : (await FlushesAsync(database) - flushesBefore) / run.Seconds;
                var cores = cpuAfter.Select((after, i) => (after - cpuBefore[i]) / run.Seconds).ToArray();
                results.Add(new Result(setup.Name, scenario, run, cores[0], cores[1], cores[2], cores[3], cores[4], flushes,
                    Bottleneck(scenario, cores, flushes, hashIterations, setup.Nodes.Length)));
            }
            return results;
        }
        finally
        {
            foreach (var client in http)
                client.Dispose();
        }
    }

    // Node, database server, front, load generator, and the whole machine (other users' work included).
    private static double[] Cpu(Setup setup) =>
    [
        ProcessCpu.Seconds(setup.Nodes),
        setup.Database is { } db ? ProcessCpu.Seconds([db]) : 0,
        setup.Front is { } front ? ProcessCpu.Seconds([front]) : 0,
        Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds,
        ProcessCpu.MachineBusySeconds(),
    ];

    // Flushes of the write-ahead log to disk: what a commit waits for (several commits can share one).
    private static async Task<long> FlushesAsync(string? database)
    {
        if (database is null)
            return 0;
        await using var connection = new NpgsqlConnection(database + ";Pooling=false");
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT wal_sync FROM pg_stat_wal;", connection);
        return (long)(await command.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// Where the run waited. Sign-ins whose nodes used the most of the run's cores: the hash (the database then idles).
    /// Otherwise, when the parts of the run used few of the cores (the machine may be busy with other work), the
    /// requests waited on the database's commits (each one's flush to disk); when they used many, on the part that
    /// used the most.
    /// </summary>
    private static string Bottleneck(string scenario, double[] cores, double? flushesPerSecond, int hashIterations, int nodes)
    {
        var machine = Environment.ProcessorCount;
        var busy = cores[4];
        cores = cores[..4];
        var ours = cores.Sum();
        var parts = new[] { nodes > 1 ? "the nodes" : "the node", "the database server", "the front", "the load generator" };
        var top = Array.IndexOf(cores, cores.Max());
        var load = string.Create(CultureInfo.InvariantCulture, $"{ours:0.0} of {machine} cores used by the run, {busy:0.0} busy on the machine");
        if (top == 0 && scenario.StartsWith("sign-in", StringComparison.Ordinal))
            return string.Create(CultureInfo.InvariantCulture, $"the hash (PBKDF2, {hashIterations} iterations): {cores[0]:0.0} cores on {parts[0]}; {load}");
        if (ours < 0.5 * machine && flushesPerSecond is { } flushes)
            return string.Create(CultureInfo.InvariantCulture, $"the database's commits ({flushes:0} log flushes to disk a second); {load}");
        if (ours < 0.5 * machine)
            return $"the database's commits (one writer at a time, each commit flushed to disk); {load}";
        return string.Create(CultureInfo.InvariantCulture, $"{parts[top]}: {cores[top]:0.0} cores; {load}");
    }

    private static void Report(List<Result> results, int clients, int seconds, int hashIterations)
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"service on one and two nodes: {clients} clients, {seconds} s a run, hash iterations {hashIterations}, "
            + $"{Environment.ProcessorCount} cores shared by the nodes, the database server, nginx and the load generator; {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"{"set-up",-36} {"scenario",-42} {"requests",9} {"req/s",9} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"errors",6} {"node",5} {"db",5} {"front",5} {"load",5} {"all",5} {"flush/s",8}");
        foreach (var r in results)
            text.AppendLine(CultureInfo.InvariantCulture,
                $"{r.Setup,-36} {r.Scenario,-42} {r.Run.Requests,9} {r.Run.PerSecond,9:0.0} {r.Run.P50Ms,8:0.00} {r.Run.P99Ms,8:0.00} {r.Run.MaxMs,8:0.0} {r.Run.Failures,6} "
                + $"{r.NodeCores,5:0.0} {r.DatabaseCores,5:0.0} {r.FrontCores,5:0.0} {r.ClientCores,5:0.0} {r.MachineCores,5:0.0} {(r.FlushesPerSecond is { } f ? f.ToString("0", CultureInfo.InvariantCulture) : "-"),8}");
        text.AppendLine();
        text.AppendLine("cores used: node (all nodes), db (PostgreSQL server and backends), front (nginx), load (this process), all (the machine,");
        text.AppendLine("other users included); flush/s: the PostgreSQL server's write-ahead log flushes a second (SQLite flushes once per commit,");
        text.AppendLine("one writer at a time). Bottleneck of each run:");
        foreach (var r in results)
            text.AppendLine(CultureInfo.InvariantCulture, $"  {r.Setup}, {r.Scenario}: {r.Bottleneck}");
        var sqlite = results.FirstOrDefault(r => r.Setup.StartsWith("SQLite", StringComparison.Ordinal) && r.Scenario.StartsWith("statistics", StringComparison.Ordinal));
        var pg = results.FirstOrDefault(r => r.Setup == "PostgreSQL, one node" && r.Scenario.StartsWith("statistics", StringComparison.Ordinal));
        if (sqlite is not null && pg is not null)
            text.AppendLine(CultureInfo.InvariantCulture, $"PostgreSQL one node / SQLite, statistics: {pg.Run.PerSecond / sqlite.Run.PerSecond:0.00}x");
        Console.Write(text);
        var file = BenchResults.File("service-nodes.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text.ToString());
        Console.WriteLine($"written to {file}");
    }

    private static async Task<bool> PostAsync(HttpClient client, string path, string json)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await client.PostAsync(path, content);
        var body = await response.Content.ReadAsStringAsync();
        return body.Contains("\"true\"", StringComparison.Ordinal);
    }

    [GeneratedRegex(@"rate=\d+r/m")]
    private static partial Regex RateLimit();

    [GeneratedRegex(@"burst=\d+")]
    private static partial Regex Burst();
}
