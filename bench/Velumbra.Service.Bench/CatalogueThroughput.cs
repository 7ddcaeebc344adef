using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Velumbra.Service.Bench;

/// <summary>
/// The served catalogue beside a plain static server (nginx) answering the same bytes from a file, at several
/// catalogue sizes, with the same clients in the same run. nginx is installed with apt-get when missing.
/// </summary>
internal static class CatalogueThroughput
{
    private const string CataloguePath = "/contenido/ControlContenido.json";

    public static async Task RunAsync(int clients, int requests, string dataDir)
    {
        var nginx = FindOrInstallNginx();
        Console.WriteLine($"catalogue throughput: {clients} clients, {requests} requests a run, {Environment.ProcessorCount} cores");
        Console.WriteLine($"{"entries",8} {"bytes",10} {"server",-10} {"req/s",10} {"p50 ms",8} {"p99 ms",8} {"failed",7} {"vs nginx",9}");
        foreach (var entries in new[] { 12, 1_000 })
        {
            var folder = Path.Combine(dataDir, $"catalogue-{entries}");
            await using var service = await CompanionService.StartAsync(new CompanionOptions
            {
                DataDir = folder,
                DemoEpisodes = entries,
                HashIterations = 1_000,
                RateLimitPerMinute = 1_000_000,
            });
            using var probe = new HttpClient { BaseAddress = service.Address };
            var bytes = await probe.GetByteArrayAsync(CataloguePath);
            var web = Path.Combine(folder, "nginx-root");
            Directory.CreateDirectory(Path.Combine(web, "contenido"));
            await File.WriteAllBytesAsync(Path.Combine(web, "contenido", "ControlContenido.json"), bytes);

            LoadRun.Summary? peer = null;
            if (nginx != null)
            {
                using var server = StartNginx(nginx, web, out var port);
                peer = await MeasureAsync("nginx", new Uri($"http://127.0.0.1:{port}/"), clients, requests, bytes.Length);
                server.Kill();
            }
            var ours = await MeasureAsync("velumbra", service.Address, clients, requests, bytes.Length);
            foreach (var run in peer is null ? [ours] : new[] { peer, ours })
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{entries,8} {bytes.Length,10} {run.Name,-10} {run.PerSecond,10:0} {run.P50Ms,8:0.00} {run.P99Ms,8:0.00} {run.Failures,7} {(peer is null ? "n/a" : (run.PerSecond / peer.PerSecond).ToString("0.00", CultureInfo.InvariantCulture)),9}"));
        }
    }

    private static async Task<LoadRun.Summary> MeasureAsync(string name, Uri address, int clients, int requests, int length)
    {
        var http = Enumerable.Range(0, clients)
            .Select(_ => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) })
            .ToList();
        async Task<bool> Get(HttpClient client, int c, int i)
        {
            using var response = await client.GetAsync(CataloguePath);
            return response.StatusCode == HttpStatusCode.OK && (await response.Content.ReadAsByteArrayAsync()).Length == length;
        }
        await LoadRun.RunAsync(name, http, clients * 4, Get);
        var run = await LoadRun.RunAsync(name, http, requests, Get);
        foreach (var client in http)
            client.Dispose();
        return run;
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
        port = FreePort();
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

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static bool Run(string file, string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true })!;
        process.WaitForExit();
        return process.ExitCode == 0;
    }
}
