using System.Diagnostics;
using System.Globalization;
using Velumbra.Bench.Peers;

namespace Velumbra.Bench;

public sealed partial class PeersBench
{
    private static readonly int[] MemorySizes = [10, 1000, 10_000];

    /// <summary>
    /// Resident memory on the settled list at 10, 1,000 and 10,000 episodes, each program started as a person starts
    /// it, on a later launch: Velumbra on its embedded default service through the README's ./run.sh and as
    /// published, beside gPodder subscribed to the same episodes; and at 1,000, the launch to the list and the CPU idle
    /// on it for 10 s once settled, the sound server present and nothing playing.
    /// </summary>
    private static async Task Memory(PeerTable table, BenchDesktop desktop, int runs)
    {
        var programs = new (string Name, string Key, string Executable)[] { ("./run.sh", "run_sh", WindowedApp.RunScript), ("published", "published", PublishedApp.Publish()) };
        // Its first start builds the app when a source changed since its last build; a person's later start does not.
        using (var build = Process.Start(new ProcessStartInfo(WindowedApp.RunScript, ["--help"]) { RedirectStandardOutput = true })
            ?? throw new InvalidOperationException("./run.sh did not start."))
        {
            build.StandardOutput.ReadToEnd();
            build.WaitForExit();
            if (build.ExitCode != 0)
                throw new InvalidOperationException($"./run.sh --help failed ({build.ExitCode}): the app does not build.");
        }
        using var x = new XDisplay(desktop.Display);
        var rss = new Dictionary<(string Program, int Size), List<double>>();
        List<double> Rss(string program, int size) => rss.TryGetValue((program, size), out var l) ? l : rss[(program, size)] = [];
        var launch = new List<double>();
        var gpodderLaunch = new List<double>();
        var idle = programs.ToDictionary(p => p.Name, _ => new List<double>());
        foreach (var size in MemorySizes)
        {
            var folder = Directory.CreateTempSubdirectory("velumbra-peers-").FullName;
            try
            {
                await using var service = await StartService(folder, size);
                using var feed = await PodcastFeed.StartAsync(service.Address);
                var home = Directory.CreateDirectory(Path.Combine(folder, "gpodder")).FullName;
                Gpodder.Subscribe(home, feed);
                var data = Path.Combine(folder, "velumbra");
                string[] options = ["--demo-episodes", size.ToString(CultureInfo.InvariantCulture), "--require-login", "0"];
                FirstLaunch(WindowedApp.RunScript, data, options);
                for (var run = 0; run < runs; run++)
                {
                    var line = Inv($"memory episodes={size} run={run + 1}");
                    foreach (var (name, key, executable) in programs)
                    {
                        var (seen, lessWaits, idleCpu) = LaterLaunch(x, executable, data, options, idle: size == ListSize);
                        Rss(name, size).Add(seen.RssMb);
                        if (size == ListSize)
                            idle[name].Add(idleCpu);
                        if (size == ListSize && name == programs[0].Name)
                            launch.Add(lessWaits);
                        line += Inv($" {key}_rss_mb={seen.RssMb:0} {key}_settled_less_waits_ms={lessWaits:0}") + (size == ListSize ? Inv($" {key}_idle_pct={idleCpu:0.00}") : "");
                    }

                    var theirs = GpodderLater(x, home);
                    Rss("gPodder", size).Add(theirs.RssMb);
                    if (size == ListSize)
                        gpodderLaunch.Add(theirs.SettledMs);
                    Console.WriteLine(line + Inv($" gpodder_rss_mb={theirs.RssMb:0} gpodder_settled_ms={theirs.SettledMs:0} load={Load()}"));
                }
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        var (smallest, largest) = (MemorySizes[0], MemorySizes[^1]);
        foreach (var (name, _, _) in programs)
        {
            foreach (var size in MemorySizes)
                table.Add($"{size:N0} listed, {name} on its embedded service: resident memory (MB)", Rss(name, size), "gPodder", Rss("gPodder", size),
                    size == ListSize ? Target.AtMost(name == "published" ? 120 : 150, "MB") : null);
            table.Add($"growth from {smallest:N0} to {largest:N0} listed, {name} (MB)", Growth(Rss(name, smallest), Rss(name, largest)), "gPodder", Growth(Rss("gPodder", smallest), Rss("gPodder", largest)), Target.AtMostPeers());
            table.Add($"{ListSize:N0} listed, {name} on its embedded service: idle, sound server present, nothing playing (% of a core)", idle[name], "", null, Target.AtMost(0.7, "%"));
        }

        table.Add($"{ListSize:N0} listed: ./run.sh to the list settled on a later launch, less our fixed waits (ms)", launch, "gPodder", gpodderLaunch, LaunchTarget);
    }

    // Run by run, so a change of the machine's load falls on both sizes alike.
    private static List<double> Growth(List<double> small, List<double> large) => [.. large.Zip(small, (l, s) => l - s)];

    /// <summary>
    /// A later launch to the settled list, the app left to pace itself; what was seen, the time to the list less the
    /// flow's fixed waits, and when <paramref name="idle"/> the CPU idle on it (else NaN).
    /// </summary>
    private static (LaunchWatch.Figures Seen, double LessWaitsMs, double IdleCpu) LaterLaunch(XDisplay x, string executable, string data, string[] options, bool idle)
    {
        using var app = WindowedApp.Start(executable, data, options);
        app.Send(LongWait);
        var seen = LaunchWatch.Watch(x, app.Process, app.Launched, Quiet, Limit);
        var fixedWaits = Value(app.Lines, "list-ready", "fixed_wait_ms");
        var idleCpu = idle ? ProcessUsage.Measure(app.Process, ListWatch.IdleSpan).CpuPercent : double.NaN;
        app.CloseWindow(x, x.WindowOf(app.Process.Id));
        return (seen, seen.SettledMs - fixedWaits, idleCpu);
    }

    private static LaunchWatch.Figures GpodderLater(XDisplay x, string home)
    {
        var launched = Stopwatch.GetTimestamp();
        using var gpodder = Gpodder.Launch(home);
        try
        {
            return LaunchWatch.Watch(x, gpodder, launched, Quiet, Limit);
        }
        finally
        {
            gpodder.Kill();
            gpodder.WaitForExit();
        }
    }
}
