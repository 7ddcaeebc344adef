using System.Diagnostics;
using System.Globalization;
using Velumbra.Service;

namespace Velumbra.Bench;

/// <summary>
/// A 200 MB episode downloaded by the app's download button from the companion service on loopback, beside curl
/// writing the same file to disk in the same run, interleaved. Prints the body's throughput of each (from the first
/// byte's headers to the file in place; curl from its first byte to its end), their ratio, and the app's memory:
/// resident before the press and its peak over the whole run. The app runs headless, so the figure is the download's,
/// not the window's.
/// </summary>
public sealed class DownloadBench : IBench
{
    private const int EpisodeNumber = 12;
    private const string Principal = "SeccionEpisodioPrincipal/BotonesPrincipal";

    public string Name => "download";

    public string Description => "a 200 MB episode by the download button beside curl to disk, MB/s and peak memory ([runs] [MB])";

    public int Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var megabytes = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        if (!File.Exists("/usr/bin/curl"))
        {
            Console.Error.WriteLine("The download bench compares with curl: apt-get install curl.");
            return 2;
        }

        var f = Measure(runs, megabytes);
        var (a, b) = (Percentiles.Of(f.Ours, 0.5), Percentiles.Of(f.Curl, 0.5));
        Console.WriteLine(Inv($"download size_mb={megabytes} velumbra_median_mb_s={a:0} curl_to_disk_median_mb_s={b:0} ratio={a / b:0.00} runs={runs} velumbra=[{Join(f.Ours)}] curl=[{Join(f.Curl)}]"));
        Console.WriteLine(Inv($"download-memory velumbra_rss_before_mb={Percentiles.Of(f.RssBefore, 0.5):0} velumbra_peak_rss_mb={Percentiles.Of(f.RssPeak, 0.5):0} curl_peak_rss_mb={Percentiles.Of(f.CurlPeak, 0.5):0} peak=[{Join(f.RssPeak)}]"));
        return 0;
    }

    /// <summary>MB/s of each run, and memory in MB: the app's before the press and at peak, curl's at peak.</summary>
    internal sealed record Figures(List<double> Ours, List<double> Curl, List<double> RssBefore, List<double> RssPeak, List<double> CurlPeak);

    internal static Figures Measure(int runs, int megabytes) => MeasureAsync(runs, megabytes).GetAwaiter().GetResult();

    private static async Task<Figures> MeasureAsync(int runs, int megabytes)
    {
        var folder = Directory.CreateTempSubdirectory("velumbra-download-bench-").FullName;
        try
        {
            await using var service = await CompanionService.StartAsync(new CompanionOptions
            {
                DataDir = Path.Combine(folder, "servicio"),
                DemoEpisodes = EpisodeNumber,
                RequireLogin = false,
            });
            var served = Path.Combine(folder, "servicio", "contenido", "audios", $"Podcast{EpisodeNumber}.mp3");
            WriteEpisode(served, megabytes * 1024L * 1024);
            var url = new Uri(service.Address, $"/contenido/audios/Podcast{EpisodeNumber}.mp3").ToString();

            var f = new Figures([], [], [], [], []);
            for (var run = 0; run < runs; run++)
            {
                var (rate, rssBefore, rssPeak) = Velumbra(service.Address, folder, new FileInfo(served).Length);
                f.Ours.Add(rate);
                f.RssBefore.Add(rssBefore);
                f.RssPeak.Add(rssPeak);
                var (curlRate, curlPeak) = Curl(url, Path.Combine(folder, "curl.mp3"));
                f.Curl.Add(curlRate);
                f.CurlPeak.Add(curlPeak);
            }

            return f;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Bytes that do not compress, as an MP3's do not.</summary>
    private static void WriteEpisode(string path, long size)
    {
        var random = new Random(12);
        var block = new byte[1024 * 1024];
        using var file = File.Create(path);
        for (long written = 0; written < size; written += block.Length)
        {
            random.NextBytes(block);
            file.Write(block, 0, (int)Math.Min(block.Length, size - written));
        }
    }

    /// <summary>One press of the principal download button; MB/s of the body, and memory in MB before the press and at peak.</summary>
    private static (double Rate, double RssBefore, double RssPeak) Velumbra(Uri service, string folder, long size)
    {
        var data = Path.Combine(folder, "app-" + Guid.NewGuid().ToString("N"));
        using var app = BenchApp.Start(service, data, $"""
            wait-log "Cargar contenido" 60
            {BenchApp.PastWelcome}
            click {Principal}/btnDescargaPrincipal
            wait-log "Cargar contenido" 300
            wait 0.5
            quit
            """, "--headless");
        if (!app.WaitForLine("Cargar contenido", TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException("The app did not build its screen.");
        var rssBefore = Status(app.Process.Id, "VmRSS:");
        var rssPeak = 0.0;
        // The peak the kernel keeps, read until the process is gone.
        while (!app.Process.HasExited)
        {
            rssPeak = Math.Max(rssPeak, Status(app.Process.Id, "VmHWM:"));
            Thread.Sleep(50);
        }

        var output = app.Finish(TimeSpan.FromSeconds(300));
        var start = BenchApp.Event(output, "download-start");
        var done = BenchApp.Event(output, "download-done");
        var stored = new FileInfo(Path.Combine(data, "Saves", "Audios", $"Podcast{EpisodeNumber}.mp3")).Length;
        if (stored != size)
            throw new InvalidOperationException($"The app stored {stored} bytes of {size}.");
        Directory.Delete(data, recursive: true);
        return (size / 1048576.0 / ((done - start) / 1e9), rssBefore, rssPeak);
    }

    /// <summary>curl writing the file to disk; MB/s from its first byte to its end, and its peak memory in MB.</summary>
    private static (double Rate, double PeakMb) Curl(string url, string target)
    {
        using var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-o", target, "-w", "%{time_starttransfer} %{time_total} %{size_download}", url])
        {
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("curl did not start.");
        var reading = curl.StandardOutput.ReadToEndAsync();
        var peak = 0.0;
        while (!curl.HasExited)
        {
            peak = Math.Max(peak, Status(curl.Id, "VmHWM:"));
            Thread.Sleep(20);
        }

        var report = reading.GetAwaiter().GetResult().Split(' ');
        curl.WaitForExit();
        var (first, total, bytes) = (double.Parse(report[0], CultureInfo.InvariantCulture), double.Parse(report[1], CultureInfo.InvariantCulture), double.Parse(report[2], CultureInfo.InvariantCulture));
        File.Delete(target);
        return (bytes / 1048576.0 / (total - first), peak);
    }

    /// <summary>A memory figure of /proc/PID/status in MB; 0 once the process is gone (an exited one lists none).</summary>
    private static double Status(int pid, string field)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith(field, StringComparison.Ordinal));
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private static string Join(List<double> values) => string.Join(' ', values.Select(v => v.ToString("0", CultureInfo.InvariantCulture)));

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
