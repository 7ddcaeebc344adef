using System.Diagnostics;
using System.Globalization;
using System.Text;
using Velumbra.Bench.Peers;

namespace Velumbra.Bench;

/// <summary>
/// What the app costs while it does little: CPU idle on the episode screen (with a paced sound device and nothing
/// playing), while the list of 1,000 demo episodes scrolls, and while an episode plays with the window open; resident
/// memory with the list shown; and how soon a press reaches the app at the idle pace (from the moment the press is
/// sent to the X server to the frame that takes it, median and worst of <see cref="Presses"/>). The app as built, and
/// as published with "published". Figures are printed and kept in bench/results/lightness.txt.
/// </summary>
public sealed class LightnessBench : IBench
{
    private const string Escuchar = "SeccionEpisodioPrincipal/BotonesPrincipal/btnPlayPrincipal";
    private const int Presses = 10;
    private const string PressTaken = "bench event=press-taken ";

    // The window's own background, in the gap under the panels: a press there does nothing.
    private static readonly (int X, int Y) PressPoint = (760, 796);

    public string Name => "lightness";

    public string Description => "CPU idle, scrolling and playing, and memory, on the embedded default with 1,000 episodes ([published] [--app EXECUTABLE])";

    public int Run(string[] args)
    {
        using var desktop = new BenchDesktop();
        using var presses = new XPresses(desktop.Display);
        var apps = new List<(string Kind, string Executable)> { ("built", Path.Combine(AppContext.BaseDirectory, "velumbra")) };
        if (args.Contains("published"))
            apps.Add(("published", PublishedApp.Publish()));
        // Another build beside this one, such as an earlier commit's: --app PATH-OF-ITS-EXECUTABLE.
        if (Array.IndexOf(args, "--app") is var at and >= 0 && at + 1 < args.Length)
            apps.Add(("other:" + args[at + 1], args[at + 1]));
        var report = new StringBuilder();
        foreach (var (kind, executable) in apps)
        {
            var line = $"lightness app={kind} {Measure(executable, presses)}";
            Console.WriteLine(line);
            report.AppendLine(line);
        }

        var results = Directory.CreateDirectory(Path.Combine(BenchResults.RepositoryRoot(), "bench", "results")).FullName;
        File.WriteAllText(Path.Combine(results, "lightness.txt"), report.ToString());
        return 0;
    }

    private static string Measure(string executable, XPresses presses)
    {
        var data = Directory.CreateTempSubdirectory("velumbra-lightness-").FullName;
        var scroll = string.Concat(Enumerable.Repeat($"scroll ListadoPodcast -1\nwait 0.05\n", 60));
        var script = $"""
            {BenchApp.PastWelcome}
            wait 5
            locate Main
            wait 5
            locate Main
            wait {Presses * PressGapSeconds + 2}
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
        start.Environment["VELUMBRA_BENCH_EVENTS"] = "1";
        using var app = Process.Start(start) ?? throw new InvalidOperationException("The app did not start.");
        var marks = new List<(string Line, long Cpu, long At)>();
        var taken = new List<long>();
        app.ErrorDataReceived += (_, _) => { };
        app.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("located ", StringComparison.Ordinal) == true)
                lock (marks)
                    marks.Add((e.Data, ProcessUsage.CpuTicks(app.Id), Stopwatch.GetTimestamp()));
            else if (e.Data?.StartsWith(PressTaken, StringComparison.Ordinal) == true)
                lock (taken)
                    taken.Add(MonoNs(e.Data));
        };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        double rssMb = 0;
        var sent = new List<long>();
        var clock = Stopwatch.StartNew();
        while (!app.HasExited && clock.Elapsed < TimeSpan.FromMinutes(5))
        {
            int count;
            lock (marks)
                count = marks.Count;
            if (count == 1 && rssMb == 0)
                rssMb = ProcessUsage.RssKb(app.Id) / 1024.0;
            // Idle on the list after the second mark: one press at a time, each after the screen has gone quiet.
            if (count == 2 && sent.Count == 0)
                sent.AddRange(Press(presses, app.Id));
            Thread.Sleep(50);
        }

        if (!app.HasExited)
            app.Kill(entireProcessTree: true);
        app.WaitForExit();
        Directory.Delete(data, recursive: true);
        if (marks.Count < 6)
            return $"incomplete: {marks.Count} of 6 marks (exit {app.ExitCode})";
        string Share(int from) => (100.0 * (marks[from + 1].Cpu - marks[from].Cpu) / 100
            / Stopwatch.GetElapsedTime(marks[from].At, marks[from + 1].At).TotalSeconds).ToString("0.00", CultureInfo.InvariantCulture);
        return $"idle_cpu_pct={Share(0)} scroll_cpu_pct={Share(2)} playing_cpu_pct={Share(4)} rss_list_mb={rssMb:0} {PressFigures(sent, taken)}";
    }

    private const double PressGapSeconds = 0.5;

    private static List<long> Press(XPresses presses, int pid)
    {
        using var x = new XDisplay(Environment.GetEnvironmentVariable("DISPLAY") ?? throw new InvalidOperationException("No DISPLAY for the presses."));
        var window = x.WindowOf(pid);
        if (window == 0)
            throw new InvalidOperationException("The app's window was not found on the bench's display.");
        var sent = new List<long>();
        for (var i = 0; i < Presses; i++)
        {
            Thread.Sleep(TimeSpan.FromSeconds(PressGapSeconds));
            sent.Add(MonoNs(presses.Click(window, PressPoint.X, PressPoint.Y)));
        }

        return sent;
    }

    // Each press against the first frame that took a press after it was sent.
    private static string PressFigures(List<long> sent, List<long> taken)
    {
        var delays = new List<double>();
        lock (taken)
            foreach (var at in sent)
                if (taken.Where(t => t >= at).DefaultIfEmpty(-1).Min() is var first and >= 0)
                    delays.Add((first - at) / 1e6);
        if (delays.Count < sent.Count || sent.Count == 0)
            return $"press_taken=incomplete:{delays.Count}/{sent.Count}";
        return string.Create(CultureInfo.InvariantCulture, $"press_taken_ms_median={Percentiles.Of(delays, 0.5):0.00} press_taken_ms_max={delays.Max():0.00}");
    }

    private static long MonoNs(string line) =>
        long.Parse(line.Split(' ').First(w => w.StartsWith("mono_ns=", StringComparison.Ordinal))["mono_ns=".Length..], CultureInfo.InvariantCulture);

    private static long MonoNs(long stopwatchTimestamp) => (long)(stopwatchTimestamp * (1e9 / Stopwatch.Frequency));
}
