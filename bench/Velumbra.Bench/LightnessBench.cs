using System.Diagnostics;
using System.Globalization;
using System.Text;
using Velumbra.Bench.Peers;

namespace Velumbra.Bench;

/// <summary>
/// What the app costs while it does little: CPU idle on the episode screen (with a paced sound device and nothing
/// playing), while the list of 1,000 demo episodes scrolls, and while an episode plays with the window open; resident
/// memory with the list shown. The app as built, and as published with "published". Figures are printed and kept in
/// bench/results/lightness.txt.
/// </summary>
public sealed class LightnessBench : IBench
{
    private const string Escuchar = "SeccionEpisodioPrincipal/BotonesPrincipal/btnPlayPrincipal";

    public string Name => "lightness";

    public string Description => "CPU idle, scrolling and playing, and memory, on the embedded default with 1,000 episodes ([published] [--app EXECUTABLE])";

    public int Run(string[] args)
    {
        using var desktop = new BenchDesktop();
        var apps = new List<(string Kind, string Executable)> { ("built", Path.Combine(AppContext.BaseDirectory, "velumbra")) };
        if (args.Contains("published"))
            apps.Add(("published", PublishedApp.Publish()));
        // Another build beside this one, such as an earlier commit's: --app PATH-OF-ITS-EXECUTABLE.
        if (Array.IndexOf(args, "--app") is var at and >= 0 && at + 1 < args.Length)
            apps.Add(("other:" + args[at + 1], args[at + 1]));
        var report = new StringBuilder();
        foreach (var (kind, executable) in apps)
        {
            var line = $"lightness app={kind} {Measure(executable)}";
            Console.WriteLine(line);
            report.AppendLine(line);
        }

        var results = Directory.CreateDirectory(Path.Combine(BenchResults.RepositoryRoot(), "bench", "results")).FullName;
        File.WriteAllText(Path.Combine(results, "lightness.txt"), report.ToString());
        return 0;
    }

    private static string Measure(string executable)
    {
        var data = Directory.CreateTempSubdirectory("velumbra-lightness-").FullName;
        var scroll = string.Concat(Enumerable.Repeat($"scroll ListadoPodcast -1\nwait 0.05\n", 60));
        var script = $"""
            {BenchApp.PastWelcome}
            wait 5
            locate Main
            wait 5
            locate Main
            {scroll}locate Main
            click {Escuchar}
            wait-log "carga después de start" 60
            wait 3
            locate Main
            wait 10
            locate Main
            quit
            """;
        File.WriteAllText(Path.Combine(data, "drive.txt"), script);
        var start = new ProcessStartInfo(executable,
            ["--drive", Path.Combine(data, "drive.txt"), "--data-dir", data, "--config-dir", Path.Combine(data, "config"), "--demo-episodes", "1000", "--require-login", "0"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var app = Process.Start(start) ?? throw new InvalidOperationException("The app did not start.");
        var marks = new List<(string Line, long Cpu, long At)>();
        app.ErrorDataReceived += (_, _) => { };
        app.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("located ", StringComparison.Ordinal) == true)
                lock (marks)
                    marks.Add((e.Data, ProcessUsage.CpuTicks(app.Id), Stopwatch.GetTimestamp()));
        };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        double rssMb = 0;
        var clock = Stopwatch.StartNew();
        while (!app.HasExited && clock.Elapsed < TimeSpan.FromMinutes(5))
        {
            lock (marks)
                if (marks.Count == 1 && rssMb == 0)
                    rssMb = ProcessUsage.RssKb(app.Id) / 1024.0;
            Thread.Sleep(50);
        }

        if (!app.HasExited)
            app.Kill(entireProcessTree: true);
        app.WaitForExit();
        Directory.Delete(data, recursive: true);
        if (marks.Count < 5)
            return $"incomplete: {marks.Count} of 5 marks (exit {app.ExitCode})";
        string Share(int from) => (100.0 * (marks[from + 1].Cpu - marks[from].Cpu) / 100
            / Stopwatch.GetElapsedTime(marks[from].At, marks[from + 1].At).TotalSeconds).ToString("0.00", CultureInfo.InvariantCulture);
        return $"idle_cpu_pct={Share(0)} scroll_cpu_pct={Share(1)} playing_cpu_pct={Share(3)} rss_list_mb={rssMb:0}";
    }
}
