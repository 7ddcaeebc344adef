using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Bench;

/// <summary>
/// The served catalogue beside a plain static server (nginx) answering the same bytes from a file, at several
/// catalogue sizes, with the same clients in the same run. The service runs as it is deployed, the standalone host in
/// a process of its own with its request log, so each server's CPU per request is its own. nginx is installed with
/// apt-get when missing.
/// </summary>
internal static class CatalogueThroughput
{
    private const string CataloguePath = "/contenido/ControlContenido.json";

    public static async Task RunAsync(int clients, TimeSpan duration, string dataDir)
    {
        var nginx = FindOrInstallNginx();
        Console.WriteLine($"catalogue throughput: {clients} clients, {duration.TotalSeconds:0} s a run, {Environment.ProcessorCount} cores, "
            + $"load {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the start");
        Console.WriteLine($"{"entries",8} {"bytes",10} {"server",-10} {"req/s",10} {"p50 ms",8} {"p99 ms",8} {"failed",7} {"CPU µs/req",11} {"req/s vs nginx",15} {"CPU vs nginx",13}");
        foreach (var entries in new[] { 12, 1_000 })
        {
            var folder = Path.Combine(dataDir, $"catalogue-{entries}");
            using var service = ServiceProcess.Start(Path.Combine(folder, "service"), "sqlite", "--demo-episodes", entries.ToString(CultureInfo.InvariantCulture));
            using var started = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var address = await ServiceProcess.ListeningAddressAsync(service, started.Token);
            using var probe = new HttpClient { BaseAddress = address };
            var bytes = await probe.GetByteArrayAsync(CataloguePath);
            var web = Path.Combine(folder, "nginx-root");
            Directory.CreateDirectory(Path.Combine(web, "contenido"));
            await File.WriteAllBytesAsync(Path.Combine(web, "contenido", "ControlContenido.json"), bytes);

            Measured? peer = null;
            if (nginx != null)
            {
                using var server = StartNginx(nginx, web, out var port);
                peer = await MeasureAsync("nginx", new Uri($"http://127.0.0.1:{port}/"), server.Id, clients, duration, bytes.Length);
                server.Kill();
            }
            var ours = await MeasureAsync("velumbra", address, service.Id, clients, duration, bytes.Length);
            service.Kill();
            foreach (var run in peer is null ? [ours] : new[] { peer, ours })
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{entries,8} {bytes.Length,10} {run.Load.Name,-10} {run.Load.PerSecond,10:0} {run.Load.P50Ms,8:0.00} {run.Load.P99Ms,8:0.00} {run.Load.Failures,7} {run.CpuMicroseconds,11:0.0} {Ratio(run.Load.PerSecond, peer?.Load.PerSecond),15} {Ratio(run.CpuMicroseconds, peer?.CpuMicroseconds),13}"));
        }
    }

    /// <summary>A load run and the CPU its server spent on it, per request.</summary>
    private sealed record Measured(LoadRun.Summary Load, double CpuMicroseconds);

    private static string Ratio(double value, double? peer) =>
        peer is { } p ? (value / p).ToString("0.00", CultureInfo.InvariantCulture) : "n/a";

    private static async Task<Measured> MeasureAsync(string name, Uri address, int server, int clients, TimeSpan duration, int length)
    {
        var http = Enumerable.Range(0, clients)
            .Select(_ => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) })
            .ToList();
        async Task<bool> Get(HttpClient client, int c, long i)
        {
            using var response = await client.GetAsync(CataloguePath);
            return response.StatusCode == HttpStatusCode.OK && (await response.Content.ReadAsByteArrayAsync()).Length == length;
        }
        // A warm-up of a third of the run keeps JIT, tiering and connection set-up out of the figures.
        await LoadRun.ForAsync(name, http, duration / 3, Get);
        var cpuBefore = ProcessCpu.Seconds([server]);
        var run = await LoadRun.ForAsync(name, http, duration, Get);
        var cpu = ProcessCpu.Seconds([server]) - cpuBefore;
        foreach (var client in http)
            client.Dispose();
        return new Measured(run, cpu * 1e6 / run.Requests);
    }

    private static string? FindOrInstallNginx()
    {
        const string binary = "/usr/sbin/nginx";
        if (File.Exists(binary))
            return binary;
        Console.WriteLine("nginx is missing: installing Debian's nginx-light for the comparison");
        if (Run("apt-get", "update -qq") && Run("apt-get", "install -y -qq nginx-light") && File.Exists(binary))
            return binary;
        Console.WriteLine("nginx could not be installed: only Velumbra's figures follow");
        return null;
    }

    private static Process StartNginx(string binary, string root, out int port)
    {
        port = FreePort.Next();
        var conf = Path.Combine(root, "..", "nginx.conf");
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes auto;
            error_log stderr error;
            pid {{Path.Combine(root, "..", "nginx.pid")}};
            events { worker_connections 4096; }
            http {
                access_log off;
                client_body_temp_path {{root}}/../tmp;
                types { application/x-ndjson json; }
                server { listen 127.0.0.1:{{port}}; root {{root}}; etag on; }
            }
            """);
        var process = Process.Start(new ProcessStartInfo(binary, $"-c {conf} -p {Path.GetFullPath(Path.Combine(root, ".."))}")
        { RedirectStandardError = true })!;
        for (var i = 0; i < 100; i++)
        {
            try
            {
                using var socket = new TcpClient();
                socket.Connect(IPAddress.Loopback, port);
                return process;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        throw new InvalidOperationException("nginx did not start listening: " + process.StandardError.ReadToEnd());
    }

    private static bool Run(string file, string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true })!;
        process.WaitForExit();
        return process.ExitCode == 0;
    }
}
