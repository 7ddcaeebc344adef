using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Velumbra.Bench.Peers;
using Velumbra.Service;

namespace Velumbra.Bench;

/// <summary>
/// The figures a listener would compare, with the programs they would use instead started by the bench on the same
/// content from the same loopback server, in the same run, interleaved: the desktop podcast client gPodder for the
/// launch, the list (idle and scrolling) and memory, mpv for sound and playing, curl for downloads, nginx for the
/// catalogue. Brings up its own virtual screen, session bus and sound server; installs what is missing with apt-get.
/// Prints a table: figure, Velumbra, peer, ratio, and the figure's target with whether it is met.
/// </summary>
public sealed partial class PeersBench : IBench
{
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(4);
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    // Given last, it leaves the app to pace itself as it does with no script, until its window is closed.
    private const string LongWait = "wait 3600";

    // A later launch to the list at 1,000 episodes, less the fixed waits.
    private static readonly Target LaunchTarget = Target.AtMost(1500, "ms");

    // The settled screen of each program's first launch at each size, to look at.
    private static readonly string Shots = Path.Combine(Path.GetTempPath(), "velumbra-peers-shots");

    public string Name => "peers";

    public string Description => "Velumbra beside gPodder, mpv, curl and nginx, with the targets: launch to the list, scrolling, idle, playing, press to seen and to sound, memory from 10 to 10,000 listed, seeks, a download, the catalogue ([runs] [parts…] [sizes…]; parts: " + string.Join(' ', Parts) + "; sizes of the launch, default 10 100 1000)";

    /// <summary>The parts a run can be limited to, in the order they run.</summary>
    private static readonly string[] Parts = ["launch", "scroll", "idle", "press", "sound", "playing", "memory", "catalogue", "download"];

    // A run of some parts keeps its figures beside the whole run's, not over them.
    public string? ResultsName(string[] args) =>
        string.Join('-', args.Where(a => Parts.Contains(a)).Prepend(Name));

    public int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var r) ? r : 5;
        var parts = args.Where(a => !int.TryParse(a, CultureInfo.InvariantCulture, out _)).ToHashSet();
        if (parts.Except(Parts).FirstOrDefault() is { } unknown)
        {
            Console.Error.WriteLine($"No part of the peers bench is named '{unknown}'; the parts are: {string.Join(", ", Parts)}.");
            return 2;
        }

        var sizes = args.Skip(1).Where(a => int.TryParse(a, CultureInfo.InvariantCulture, out _)).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
        bool Part(string name) => parts.Count == 0 || parts.Contains(name);
        Tools.Require("Xvfb", "dbus-daemon", "pulseaudio", "parec", "gpodder", "gpo", "mpv", "lame", "curl", "import", "libXtst.so.6", "libXdamage.so.1");

        Directory.CreateDirectory(Shots);
        using var desktop = new BenchDesktop();
        Console.WriteLine($"peers: {runs} runs each, interleaved, on {desktop.Display}; parts: {string.Join(' ', Parts.Where(Part))}; {Environment.ProcessorCount} cores, load {Load()}");
        var table = new PeerTable();
        if (Part("launch") || Part("scroll") || Part("idle") || Part("memory"))
            WarmUpDesktop(desktop);
        if (Part("launch"))
            foreach (var size in sizes.Length > 0 ? sizes : [10, 100, 1000])
                Launches(table, desktop, size, runs).GetAwaiter().GetResult();
        if (Part("scroll") || Part("idle"))
            Lists(table, desktop, runs, Part("scroll"), Part("idle")).GetAwaiter().GetResult();
        if (Part("press"))
            Presses(table, desktop, runs).GetAwaiter().GetResult();
        if (Part("sound") || Part("playing"))
            Sound(table, runs, Part("sound"), Part("playing"));
        if (Part("memory"))
            Memory(table, desktop, runs).GetAwaiter().GetResult();
        if (Part("catalogue"))
            Catalogue(table, runs);
        if (Part("download"))
            Download(table, runs);
        Console.WriteLine($"load at the end {Load()}; the settled screens and the screens mid-scroll of the first runs: {Shots}");
        table.Print();
        return 0;
    }

    /// <summary>
    /// gPodder once on an empty folder, unmeasured: the first toolkit program on a new desktop starts the desktop's
    /// shared services (and takes more memory), which a person's desktop has running already.
    /// </summary>
    private static void WarmUpDesktop(BenchDesktop desktop)
    {
        var home = Directory.CreateTempSubdirectory("velumbra-peers-gpodder-").FullName;
        using var x = new XDisplay(desktop.Display);
        var figures = GpodderLater(x, home);
        Directory.Delete(home, recursive: true);
        Console.WriteLine(Inv($"warm-up: gPodder on an empty folder settled after {figures.SettledMs:0} ms with {figures.RssMb:0} MB"));
    }

    // The run-queue load of the last minute: other work on the machine during the run.
    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    private static async Task Launches(PeerTable table, BenchDesktop desktop, int size, int runs)
    {
        var folder = Directory.CreateTempSubdirectory("velumbra-peers-").FullName;
        try
        {
            await using var service = await StartService(folder, size);
            using var feed = await PodcastFeed.StartAsync(service.Address);
            using var x = new XDisplay(desktop.Display);
            var first = new List<Launch>();
            var later = new List<Launch>();
            var theirs = new List<(LaunchWatch.Figures Seen, double SubscribeMs)>();
            for (var run = 0; run < runs; run++)
            {
                var shot = run == 0 ? $"{{0}}-{size}" : null;
                var data = Path.Combine(folder, $"velumbra-{run}");
                first.Add(Velumbra(x, service.Address, data, shot, firstRun: true));
                later.Add(Velumbra(x, service.Address, data, shot, firstRun: false));
                Directory.Delete(data, recursive: true);
                theirs.Add(GpodderRun(x, feed, Path.Combine(folder, $"gpodder-{run}"), shot));
                Console.WriteLine(Inv($"launch episodes={size} run={run + 1} velumbra_first_settled_ms={first[^1].Seen.SettledMs:0} velumbra_later_settled_ms={later[^1].Seen.SettledMs:0} velumbra_list_ready_ms={first[^1].ListReadyMs:0}/{later[^1].ListReadyMs:0} fixed_waits_ms={first[^1].FixedWaitsMs:0} gpodder_settled_ms={theirs[^1].Seen.SettledMs:0} gpodder_subscribe_ms={theirs[^1].SubscribeMs:0} load={Load()}"));
            }

            if (size == 10)
                Console.WriteLine($"the settled screens of the first runs: {Shots}");
            var n = size.ToString("N0", CultureInfo.InvariantCulture);
            var peer = theirs.Select(t => t.Seen).ToList();
            foreach (var (kind, ours) in new[] { ("first launch", first), ("later launch", later) })
            {
                table.Add($"{n} episodes, {kind}: launch to the list settled on screen (ms)", [.. ours.Select(o => o.Seen.SettledMs)], "gPodder", [.. peer.Select(t => t.SettledMs)]);
                table.Add($"{n} episodes, {kind}: the same less our fixed waits (ms)", [.. ours.Select(o => o.Seen.SettledMs - o.FixedWaitsMs)], "gPodder", [.. peer.Select(t => t.SettledMs)],
                    size == 1000 && ours == later ? LaunchTarget : null);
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

    /// <summary>The companion service on loopback with <paramref name="episodes"/> demo episodes, in the bench's folder.</summary>
    private static Task<RunningCompanion> StartService(string folder, int episodes) => CompanionService.StartAsync(new CompanionOptions
    {
        DataDir = Path.Combine(folder, "servicio"),
        DemoEpisodes = episodes,
        RequireLogin = false,
    });

    private sealed record Launch(LaunchWatch.Figures Seen, double ListReadyMs, double FixedWaitsMs, double WorstFrameMs);

    /// <summary>
    /// The app launched as a person starts it: splash, switch page, then the episode screen. The first run on a data
    /// folder shows the first-run welcome over the list and fetches every picture; the bench closes the welcome as a
    /// person would, so the later run starts with the catalogue, pictures and preferences stored. The app takes its
    /// script from standard input, so it quits when the watch is over and reports its frame times.
    /// </summary>
    private static Launch Velumbra(XDisplay x, Uri service, string data, string? shot, bool firstRun)
    {
        using var app = WindowedApp.Start(WindowedApp.Built, data, "--account-service", service.ToString());
        var seen = LaunchWatch.Watch(x, app.Process, app.Launched, Quiet, Limit);
        Screenshot(shot, firstRun ? "velumbra-first" : "velumbra-later");
        if (firstRun)
            app.Send(BenchApp.PastWelcome);
        var output = app.Quit();
        // The list's event names every fixed wait of the flow so far, the splash's included.
        return new Launch(seen, app.MsAfterLaunch(BenchApp.Event(output, "list-ready")), Value(output, "list-ready", "fixed_wait_ms"), Value(output, "frame-stats", "max_ms"));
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

    private static void Screenshot(string? pattern, string program) => Screenshot(pattern is null ? null : string.Format(CultureInfo.InvariantCulture, pattern, program));

    /// <summary>The whole screen into <see cref="Shots"/> as NAME.png; nothing without a name.</summary>
    private static void Screenshot(string? name)
    {
        if (name is null)
            return;
        using var import = Process.Start(new ProcessStartInfo("import", ["-window", "root", Path.Combine(Shots, name + ".png")]))
            ?? throw new InvalidOperationException("import did not start.");
        import.WaitForExit();
    }

    private static void Sound(PeerTable table, int runs, bool firstSounds, bool playing)
    {
        var episode = Tools.Episode(60 * 60);
        var sounds = PlaybackBench.MeasureFirstSounds(episode, runs, firstSounds, playing);
        if (playing)
        {
            foreach (var (name, usage) in new[] { ("published (./run.sh)", sounds.PlayingPublished), ("built", sounds.Playing) })
            {
                table.Add($"playing a 60-minute episode, {name}, our window open (% of a core; mpv: audio only)", [.. usage.Select(u => u.CpuPercent)], "mpv", [.. sounds.MpvPlaying.Select(u => u.CpuPercent)], Target.AtMostPeers(1.3));
                table.Add($"resident memory meanwhile, {name} (MB)", [.. usage.Select(u => u.RssMb)], "mpv", [.. sounds.MpvPlaying.Select(u => u.RssMb)]);
            }
        }

        if (!firstSounds)
            return;
        table.Add("press to first sound, stored episode, the driver's click (ms; mpv: launch on the file)", sounds.Stored, "mpv", sounds.MpvFile);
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
