using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Velumbra.Bench.Peers;
using Velumbra.Service;

namespace Velumbra.Bench;

/// <summary>
/// The figures a listener would compare, with the programs they would use instead started by the bench on the same
/// content from the same loopback server, in the same run, interleaved: the desktop podcast client gPodder for the
/// launch to the episode list, mpv for sound, curl for downloads. Brings up its own virtual screen, session bus and
/// sound server; installs what is missing with apt-get. Prints a table: figure, Velumbra, peer, ratio.
/// </summary>
public sealed class PeersBench : IBench
{
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(4);
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    // The settled screen of each program's first launch at each size, to look at.
    private static readonly string Shots = Path.Combine(Path.GetTempPath(), "velumbra-peers-shots");

    public string Name => "peers";

    public string Description => "launch to the episode list beside gPodder, first sound and seeks beside mpv, a 200 MB download beside curl ([runs] [launch] [sound] [download] [sizes…]; sizes of the launch, default 10 100 1000)";

    public int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var r) ? r : 5;
        var parts = args.Where(a => !int.TryParse(a, CultureInfo.InvariantCulture, out _)).ToHashSet();
        var sizes = args.Skip(1).Where(a => int.TryParse(a, CultureInfo.InvariantCulture, out _)).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
        bool Part(string name) => parts.Count == 0 || parts.Contains(name);
        Tools.Require("Xvfb", "dbus-daemon", "pulseaudio", "parec", "gpodder", "gpo", "mpv", "lame", "curl", "import");

        Directory.CreateDirectory(Shots);
        using var desktop = new BenchDesktop();
        Console.WriteLine($"peers: {runs} runs each, interleaved, on {desktop.Display}; {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        var table = new PeerTable();
        if (Part("launch"))
            foreach (var size in sizes.Length > 0 ? sizes : [10, 100, 1000])
                Launches(table, desktop, size, runs).GetAwaiter().GetResult();
        if (Part("sound"))
            Sound(table, runs);
        if (Part("download"))
            Download(table, runs);
        table.Print();
        return 0;
    }

    private static async Task Launches(PeerTable table, BenchDesktop desktop, int size, int runs)
    {
        var folder = Directory.CreateTempSubdirectory("velumbra-peers-").FullName;
        try
        {
            await using var service = await CompanionService.StartAsync(new CompanionOptions
            {
                DataDir = Path.Combine(folder, "servicio"),
                DemoEpisodes = size,
                RequireLogin = false,
            });
            using var feed = await PodcastFeed.StartAsync(service.Address);
            using var x = new XDisplay(desktop.Display);
            var first = new List<Launch>();
            var later = new List<Launch>();
            var theirs = new List<(LaunchWatch.Figures Seen, double SubscribeMs)>();
            for (var run = 0; run < runs; run++)
            {
                var shot = run == 0 ? Path.Combine(Shots, $"{{0}}-{size}.png") : null;
                var data = Path.Combine(folder, $"velumbra-{run}");
                first.Add(Velumbra(x, service.Address, data, shot, firstRun: true));
                later.Add(Velumbra(x, service.Address, data, shot, firstRun: false));
                Directory.Delete(data, recursive: true);
                theirs.Add(GpodderRun(x, feed, Path.Combine(folder, $"gpodder-{run}"), shot));
                Console.WriteLine(Inv($"launch episodes={size} run={run + 1} velumbra_first_settled_ms={first[^1].Seen.SettledMs:0} velumbra_later_settled_ms={later[^1].Seen.SettledMs:0} velumbra_list_ready_ms={first[^1].ListReadyMs:0}/{later[^1].ListReadyMs:0} fixed_waits_ms={first[^1].FixedWaitsMs:0} gpodder_settled_ms={theirs[^1].Seen.SettledMs:0} gpodder_subscribe_ms={theirs[^1].SubscribeMs:0}"));
            }

            if (size == 10)
                Console.WriteLine($"the settled screens of the first runs: {Shots}");
            var n = size.ToString("N0", CultureInfo.InvariantCulture);
            var peer = theirs.Select(t => t.Seen).ToList();
            foreach (var (kind, ours) in new[] { ("first launch", first), ("later launch", later) })
            {
                table.Add($"{n} episodes, {kind}: launch to the list settled on screen (ms)", [.. ours.Select(o => o.Seen.SettledMs)], "gPodder", [.. peer.Select(t => t.SettledMs)]);
                table.Add($"{n} episodes, {kind}: the same less our fixed waits (ms)", [.. ours.Select(o => o.Seen.SettledMs - o.FixedWaitsMs)], "gPodder", [.. peer.Select(t => t.SettledMs)]);
                table.Add($"{n} episodes, {kind}: launch to our list-ready event (ms)", [.. ours.Select(o => o.ListReadyMs)], "", null);
                table.Add($"{n} episodes, {kind}: worst answer to a ping while the list loads (ms)", [.. ours.Select(o => o.Seen.WorstPingMs)], "gPodder", [.. peer.Select(t => t.WorstPingMs)]);
                table.Add($"{n} episodes, {kind}: resident memory with the list shown (MB)", [.. ours.Select(o => o.Seen.RssMb)], "gPodder", [.. peer.Select(t => t.RssMb)]);
            }

            table.Add($"{n} episodes: launch to the window shown (ms)", [.. later.Select(o => o.Seen.WindowMs)], "gPodder", [.. peer.Select(t => t.WindowMs)]);
            table.Add($"{n} episodes: worst frame of a later launch, our own count (ms)", [.. later.Select(o => o.WorstFrameMs)], "", null);
            table.Add($"{n} episodes: subscribing with gpo before its launch (ms)", [], "gPodder", [.. theirs.Select(t => t.SubscribeMs)]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed record Launch(LaunchWatch.Figures Seen, double ListReadyMs, double FixedWaitsMs, double WorstFrameMs);

    /// <summary>
    /// The app launched as a person starts it: splash, switch page, then the episode screen. The first run on a data
    /// folder shows the first-run welcome over the list and fetches every picture; the bench closes the welcome as a
    /// person would, so the later run starts with the catalogue, pictures and preferences stored. The app takes its
    /// script from standard input, so it quits when the watch is over and reports its frame times.
    /// </summary>
    private static Launch Velumbra(XDisplay x, Uri service, string data, string? shot, bool firstRun)
    {
        Directory.CreateDirectory(data);
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "velumbra"),
            ["--account-service", service.ToString(), "--drive", "-", "--data-dir", data, "--config-dir", Path.Combine(data, "config")])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.Environment["VELUMBRA_BENCH_EVENTS"] = "1";
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        var lines = new ConcurrentQueue<string>();
        var launched = Stopwatch.GetTimestamp();
        using var app = Process.Start(start) ?? throw new InvalidOperationException("The app did not start.");
        app.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
                lines.Enqueue(e.Data);
        };
        app.ErrorDataReceived += (_, _) => { };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            var seen = LaunchWatch.Watch(x, app, launched, Quiet, Limit);
            Screenshot(shot, firstRun ? "velumbra-first" : "velumbra-later");
            app.StandardInput.WriteLine(firstRun ? BenchApp.PastWelcome + "\nquit" : "quit");
            app.StandardInput.Flush();
            if (!app.WaitForExit(30_000))
                throw new TimeoutException("The app did not quit.");
            app.WaitForExit();
            var output = lines.ToList();
            var launchedNs = (long)(launched * (1_000_000_000.0 / Stopwatch.Frequency));
            var ready = BenchApp.Event(output, "list-ready");
            // The list's event names every fixed wait of the flow so far, the splash's included.
            var fixedWaits = Value(output, "list-ready", "fixed_wait_ms");
            return new Launch(seen, (ready - launchedNs) / 1e6, fixedWaits, Value(output, "frame-stats", "max_ms"));
        }
        finally
        {
            if (!app.HasExited)
                app.Kill(entireProcessTree: true);
        }
    }

    private static (LaunchWatch.Figures Seen, double SubscribeMs) GpodderRun(XDisplay x, PodcastFeed feed, string home, string? shot)
    {
        Directory.CreateDirectory(home);
        var subscribe = Gpodder.Subscribe(home, feed);
        var launched = Stopwatch.GetTimestamp();
        using var gpodder = Gpodder.Launch(home);
        try
        {
            var seen = LaunchWatch.Watch(x, gpodder, launched, Quiet, Limit);
            Screenshot(shot, "gpodder");
            return (seen, subscribe);
        }
        finally
        {
            gpodder.Kill();
            gpodder.WaitForExit();
            Directory.Delete(home, recursive: true);
        }
    }

    private static void Screenshot(string? pattern, string program)
    {
        if (pattern is null)
            return;
        using var import = Process.Start(new ProcessStartInfo("import", ["-window", "root", string.Format(CultureInfo.InvariantCulture, pattern, program)]))
            ?? throw new InvalidOperationException("import did not start.");
        import.WaitForExit();
    }

    private static void Sound(PeerTable table, int runs)
    {
        var episode = Tools.Episode(60 * 60);
        var sounds = PlaybackBench.MeasureFirstSounds(episode, runs, usage: false);
        table.Add("press to first sound, stored episode (ms; mpv: launch on the file)", sounds.Stored, "mpv", sounds.MpvFile);
        table.Add("press to first sound, played from loopback (ms; mpv: launch on the URL)", sounds.Temporary, "mpv", sounds.MpvUrl);
        foreach (var seek in PlaybackBench.MeasureSeeks(episode))
        {
            table.Add($"first seek to minute {seek.Minute} of 60 after opening (ms)", [seek.First], "mpv", [seek.MpvFirst]);
            table.Add($"later seeks to minute {seek.Minute} of 60 (ms)", seek.Later, "mpv", seek.MpvLater);
        }
    }

    private static void Download(PeerTable table, int runs)
    {
        var f = DownloadBench.Measure(runs, 200);
        table.Add("download of a 200 MB episode (MB/s)", f.Ours, "curl -o", f.Curl);
        table.Add("peak resident memory during it (MB)", f.RssPeak, "curl -o", f.CurlPeak);
    }

    private static double Value(IReadOnlyList<string> output, string name, string key)
    {
        var line = output.FirstOrDefault(l => l.StartsWith($"bench event={name} ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"The app printed no '{name}' event.");
        var word = line.Split(' ').First(w => w.StartsWith(key + "=", StringComparison.Ordinal));
        return double.Parse(word[(key.Length + 1)..], CultureInfo.InvariantCulture);
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
