using System.Globalization;
using System.Net;
using System.Text;
using Velumbra.Service;
using Velumbra.Service.Bench;

// Sign-in and play statistics under 50 concurrent clients on loopback, beside the probe page (no work at all) as the
// ceiling of this machine's HTTP stack measured in the same run. Client and server share the process and its cores.
// With "catalogue": the served catalogue, from the standalone service in its own process, beside nginx serving the
// same bytes, with each server's CPU per request. With "push": one notification to many open streams. With "load":
// many clients of mixed traffic, each from an address of its own. With "nodes": statistics and sign-ins on SQLite, on
// PostgreSQL and on two PostgreSQL nodes behind nginx. With "streams": event streams opened as fast as one client can,
// and many addresses filling the service to its cap.
var clients = Option("--clients", 50);
var iterations = Option("--hash-iterations", 600_000);
var signIns = Option("--sign-ins", 500);
var plays = Option("--plays", 5_000);
var dataDir = Path.Combine(Path.GetTempPath(), "velumbra-service-bench", Guid.NewGuid().ToString("N"));
using var results = Velumbra.Bench.BenchResults.Keep("bench/Velumbra.Service.Bench", args, prefix: "service");

try
{
    if (args.Contains("push"))
    {
        await PushFanOut.RunAsync(Option("--streams", 1_000), Option("--notifications", 20), dataDir);
        return;
    }
    if (args.Contains("streams"))
    {
        await StreamFlood.RunAsync(Option("--attempts", 10_000), Option("--cap", new CompanionOptions().MaxEventStreams), dataDir);
        return;
    }
    if (args.Contains("load"))
    {
        await MixedLoad.RunAsync(Option("--clients", 200), Option("--seconds", 60), iterations, dataDir);
        return;
    }
    if (args.Contains("nodes"))
    {
        if (OperatingSystem.IsWindows())
            throw new PlatformNotSupportedException("The nodes bench starts Debian's PostgreSQL and nginx.");
        await NodesBench.RunAsync(Option("--clients", 200), Option("--seconds", 60), iterations, dataDir);
        return;
    }
    if (args.Contains("catalogue"))
    {
        await CatalogueThroughput.RunAsync(clients, TimeSpan.FromSeconds(Option("--seconds", 5)), dataDir);
        return;
    }
    var (firstStart, restart) = await StartTimesAsync(Path.Combine(dataDir, "demo"), iterations);
    await using var service = await CompanionService.StartAsync(new CompanionOptions
    {
        DataDir = dataDir,
        DemoEpisodes = 0,
        HashIterations = iterations,
        // Every client comes from 127.0.0.1, so the per-address limit would measure only the refusals.
        RateLimitPerMinute = 1_000_000,
        PlaysPerMinute = 1_000_000,
    });
    var http = Enumerable.Range(0, clients)
        .Select(_ => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 }) { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(120) })
        .ToList();

    Console.WriteLine($"companion service bench: {clients} clients, {Environment.ProcessorCount} cores, hash iterations {iterations}, data in {dataDir}");
    await Task.WhenAll(http.Select((client, i) => PostAsync(client, "/Quorvan_Harrowfen/action_register.php",
        $"{{\"nombre\":\"Bench {i}\",\"cedula\":\"{i}\",\"email\":\"bench{i}@example.org\",\"password\":\"clave-de-prueba-{i}\"}}")));

    var probe = await MeasureAsync("probe (GET /probe)", http, plays, async (client, _, _) =>
    {
        using var response = await client.GetAsync("/probe");
        return response.StatusCode == HttpStatusCode.NoContent;
    });
    var stats = await MeasureAsync("statistics (POST action_estadisticas.php)", http, plays, (client, _, i) =>
        PostAsync(client, "/Quorvan_Harrowfen/action_estadisticas.php", $"{{\"fecha\":\"23/12/2026\",\"numeroAudio\":{i % 12 + 1}}}"));
    // While the sign-ins hold every core, one more client keeps asking for the switch page: does the rest stay usable?
    using var bystander = new HttpClient { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(120) };
    var signInsDone = new CancellationTokenSource();
    var bystanderRun = LoadRun.WhileAsync("switch page during the sign-ins (1 client)", bystander, signInsDone.Token, async client =>
    {
        using var response = await client.GetAsync("/Quorvan_Harrowfen/check.html");
        return response.IsSuccessStatusCode;
    });
    var signIn = await MeasureAsync("sign-in (POST action_login.php)", http, signIns, (client, c, _) =>
        PostAsync(client, "/Quorvan_Harrowfen/action_login.php", $"{{\"email\":\"bench{c}@example.org\",\"password\":\"clave-de-prueba-{c}\"}}"));
    await signInsDone.CancelAsync();
    var during = await bystanderRun;

    // A wrong password and an unknown e-mail should cost the same. Four failures per account stay under the lock-out.
    var failedSignIns = Math.Min(signIns, clients * 4);
    var wrongPassword = await LoadRun.RunAsync("sign-in, wrong password", http, failedSignIns, async (client, _, i) =>
        !await PostAsync(client, "/Quorvan_Harrowfen/action_login.php", $"{{\"email\":\"bench{i % clients}@example.org\",\"password\":\"mala-{i}\"}}"));
    var unknownEmail = await LoadRun.RunAsync("sign-in, unknown e-mail", http, failedSignIns, async (client, _, i) =>
        !await PostAsync(client, "/Quorvan_Harrowfen/action_login.php", $"{{\"email\":\"nadie{i}@example.org\",\"password\":\"mala-{i}\"}}"));

    Console.WriteLine();
    Console.WriteLine($"{"scenario",-44} {"requests",9} {"req/s",10} {"p50 ms",9} {"p99 ms",9} {"max ms",9} {"failed",7} {"vs probe",9}");
    foreach (var run in new[] { probe, stats, signIn, during, wrongPassword, unknownEmail })
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{run.Name,-44} {run.Requests,9} {run.PerSecond,10:0.0} {run.P50Ms,9:0.00} {run.P99Ms,9:0.00} {run.MaxMs,9:0.00} {run.Failures,7} {run.PerSecond / probe.PerSecond,9:0.0000}"));
    Console.WriteLine();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"start on an empty folder (writes the 12-entry demo): {firstStart.TotalMilliseconds:0} ms; restart on it: {restart.TotalMilliseconds:0} ms"));
    foreach (var client in http)
        client.Dispose();
}
finally
{
    if (Directory.Exists(dataDir))
        Directory.Delete(dataDir, recursive: true);
}

// A short warm-up of the same request keeps JIT and connection set-up out of the figures.
static async Task<LoadRun.Summary> MeasureAsync(string name, List<HttpClient> http, int requests, Func<HttpClient, int, int, Task<bool>> send)
{
    await LoadRun.RunAsync(name, http, http.Count * 2, send);
    return await LoadRun.RunAsync(name, http, requests, send);
}

// What the app's embedded default costs at launch: the first run writes the demo, later runs only open the database.
static async Task<(TimeSpan First, TimeSpan Again)> StartTimesAsync(string folder, int iterations)
{
    var times = new List<TimeSpan>();
    for (var run = 0; run < 2; run++)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        await using var companion = await CompanionService.StartAsync(new CompanionOptions { DataDir = folder, HashIterations = iterations });
        times.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started));
    }
    return (times[0], times[1]);
}

static async Task<bool> PostAsync(HttpClient client, string path, string json)
{
    using var content = new StringContent(json, Encoding.UTF8, "application/json");
    using var response = await client.PostAsync(path, content);
    return (await response.Content.ReadAsStringAsync()).Contains("\"true\"", StringComparison.Ordinal);
}

int Option(string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
}
