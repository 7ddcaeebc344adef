using System.Diagnostics;
using System.Globalization;
using Velumbra.Service;

namespace Velumbra.Bench;

/// <summary>
/// CPU while playing at 1× and at 1.5× (pitch kept), the app in its window beside mpv on the same 60-minute file at
/// the same speed (mpv's own --speed, pitch kept by its scaletempo filter), interleaved in one run. Needs DISPLAY and
/// PULSE_SERVER like the playback bench. Prints the figures and writes them to bench/results/speed.txt.
/// </summary>
public sealed class SpeedBench : IBench
{
    private const int EpisodeNumber = 12;
    private const string Principal = "SeccionEpisodioPrincipal/BotonesPrincipal/btnPlayPrincipal";
    private static readonly TimeSpan Span = TimeSpan.FromSeconds(10);

    public string Name => "speed";

    public string Description => "CPU playing at 1x and 1.5x beside mpv --speed ([runs]); writes bench/results/speed.txt";

    public int Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        Tools.Require("mpv", "lame");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            Console.Error.WriteLine("The speed bench needs DISPLAY (an X server, e.g. Xvfb) and PULSE_SERVER (a sound server with a null sink).");
            return 2;
        }

        var episode = Tools.Episode(60 * 60);
        var lines = MeasureAsync(episode, runs).GetAwaiter().GetResult();
        foreach (var line in lines)
            Console.WriteLine(line);
        var results = Path.Combine(BenchResults.RepositoryRoot(), "bench", "results");
        Directory.CreateDirectory(results);
        File.WriteAllLines(Path.Combine(results, "speed.txt"),
            [$"# dotnet run -c Release --project bench/Velumbra.Bench -- speed {runs}; {Environment.ProcessorCount} cores; CPU of one core over {Span.TotalSeconds:0} s, medians", .. lines]);
        return 0;
    }

    private static async Task<List<string>> MeasureAsync(string episode, int runs)
    {
        var folder = Directory.CreateTempSubdirectory("velumbra-speed-bench-").FullName;
        try
        {
            await using var service = await CompanionService.StartAsync(new CompanionOptions
            {
                DataDir = Path.Combine(folder, "servicio"),
                DemoEpisodes = EpisodeNumber,
                RequireLogin = false,
            });
            var figures = new Dictionary<(string Player, double Speed), List<ProcessUsage>>();
            for (var run = 0; run < runs; run++)
            {
                foreach (var speed in new[] { 1.0, 1.5 })
                {
                    Add(figures, ("velumbra", speed), Velumbra(service.Address, Path.Combine(folder, $"app-{run}-{speed}"), episode, speed));
                    Add(figures, ("mpv", speed), Mpv(episode, speed));
                }
            }

            var lines = new List<string>();
            foreach (var speed in new[] { 1.0, 1.5 })
            {
                var ours = figures[("velumbra", speed)];
                var theirs = figures[("mpv", speed)];
                var (a, b) = (Median(ours, u => u.CpuPercent), Median(theirs, u => u.CpuPercent));
                lines.Add(Inv($"playing speed={speed:0.0#} velumbra_cpu_percent={a:0.0} mpv_cpu_percent={b:0.0} cpu_ratio={a / b:0.0} velumbra_rss_mb={Median(ours, u => u.RssMb):0} mpv_rss_mb={Median(theirs, u => u.RssMb):0} runs={runs} velumbra=[{Each(ours)}] mpv=[{Each(theirs)}]"));
            }

            var (one, faster) = (Median(figures[("velumbra", 1.0)], u => u.CpuPercent), Median(figures[("velumbra", 1.5)], u => u.CpuPercent));
            lines.Add(Inv($"speed-cost velumbra_extra_cpu_percent={faster - one:0.0} mpv_extra_cpu_percent={Median(figures[("mpv", 1.5)], u => u.CpuPercent) - Median(figures[("mpv", 1.0)], u => u.CpuPercent):0.0} (1.5x less 1x; the app's share includes its window and frame loop)"));
            return lines;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The app playing the stored 60-minute episode in its window, at <paramref name="speed"/> chosen with its keys.</summary>
    private static ProcessUsage Velumbra(Uri service, string data, string episode, double speed)
    {
        Directory.CreateDirectory(Path.Combine(data, "Saves", "Audios"));
        File.Copy(episode, Path.Combine(data, "Saves", "Audios", $"Podcast{EpisodeNumber}.mp3"));
        // 1 → 1.25 → 1.5.
        var keys = speed == 1.5 ? "key BracketRight\nkey BracketRight" : "";
        using var app = BenchApp.Start(service, data, $"""
            wait-log "Cargar contenido" 60
            {BenchApp.PastWelcome}
            click {Principal}
            wait-log "carga después de start" 120
            {keys}
            wait 16
            quit
            """);
        if (!app.WaitForLine("carga después de start", TimeSpan.FromSeconds(120)))
            throw new InvalidOperationException("The app did not start playing.");
        Thread.Sleep(2000);
        var usage = ProcessUsage.Measure(app.Process, Span);
        app.Finish(TimeSpan.FromSeconds(60));
        return usage;
    }

    private static ProcessUsage Mpv(string episode, double speed)
    {
        using var mpv = Process.Start(new ProcessStartInfo("mpv",
            ["--no-config", "--no-video", "--ao=pulse", "--really-quiet", $"--speed={speed.ToString(CultureInfo.InvariantCulture)}", episode])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("mpv did not start.");
        try
        {
            Thread.Sleep(2000);
            return ProcessUsage.Measure(mpv, Span);
        }
        finally
        {
            mpv.Kill();
            mpv.WaitForExit();
        }
    }

    private static void Add(Dictionary<(string, double), List<ProcessUsage>> figures, (string, double) key, ProcessUsage usage)
    {
        if (!figures.TryGetValue(key, out var list))
            figures[key] = list = [];
        list.Add(usage);
    }

    private static double Median(List<ProcessUsage> usages, Func<ProcessUsage, double> pick) => Percentiles.Of(usages.Select(pick).ToList(), 0.5);

    private static string Each(List<ProcessUsage> usages) => string.Join(' ', usages.Select(u => u.CpuPercent.ToString("0.0", CultureInfo.InvariantCulture)));

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
