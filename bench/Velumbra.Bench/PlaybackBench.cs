using System.Diagnostics;
using System.Globalization;
using Velumbra.Engine.Raylib.Audio;
using Velumbra.Service;

namespace Velumbra.Bench;

/// <summary>
/// Playback in the real window with sound, beside mpv on the same file in the same run. Needs an X display and a
/// sound server (run it under ./test.sh's set-up, or with DISPLAY and PULSE_SERVER set); installs mpv and lame when
/// missing. Prints: press to first sound for a stored episode and for a temporary play from loopback (first sound is
/// read at the sound server's monitor, the same way for both players); seek latency at 1, 30 and 59 minutes of a
/// 60-minute file; CPU share and memory while playing it.
/// </summary>
public sealed class PlaybackBench : IBench
{
    internal const int EpisodeNumber = 12;
    internal const string Principal = "SeccionEpisodioPrincipal/BotonesPrincipal/btnPlayPrincipal";

    public string Name => "playback";

    public string Description => "press to first sound (stored, temporary) beside mpv, seeks in 60 minutes, CPU and memory while playing ([runs])";

    public int Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        Tools.Require("mpv", "lame", "parec");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            Console.Error.WriteLine("The playback bench needs DISPLAY (an X server, e.g. Xvfb) and PULSE_SERVER (a sound server with a null sink).");
            return 2;
        }

        var episode = Tools.Episode(60 * 60);
        foreach (var seek in MeasureSeeks(episode))
            Console.WriteLine(Inv($"seek minute={seek.Minute} velumbra_first_ms={seek.First:0.0} velumbra_median_ms={Percentiles.Of(seek.Later, 0.5):0.0} velumbra_max_ms={seek.Later.Max():0.0} mpv_first_ms={seek.MpvFirst:0.0} mpv_median_ms={Percentiles.Of(seek.MpvLater, 0.5):0.0} mpv_max_ms={seek.MpvLater.Max():0.0}"));
        var sounds = MeasureFirstSounds(episode, runs, sounds: true, usage: true);
        Report("stored", sounds.Stored, sounds.MpvFile);
        Console.WriteLine(Inv($"first-sound stored velumbra_press_to_device_ms={Percentiles.Of(sounds.StoredToDevice, 0.5):0} (inside the app, before the server)"));
        Report("temporary", sounds.Temporary, sounds.MpvUrl);
        var (ours, theirs) = (sounds.Playing, sounds.MpvPlaying);
        double Median(List<ProcessUsage> u, Func<ProcessUsage, double> f) => Percentiles.Of([.. u.Select(f)], 0.5);
        var (cpu, rss, mpvCpu, mpvRss) = (Median(ours, u => u.CpuPercent), Median(ours, u => u.RssMb), Median(theirs, u => u.CpuPercent), Median(theirs, u => u.RssMb));
        Console.WriteLine(Inv($"playing velumbra_cpu_percent={cpu:0.0} velumbra_rss_mb={rss:0} mpv_cpu_percent={mpvCpu:0.0} mpv_rss_mb={mpvRss:0} cpu_ratio={cpu / mpvCpu:0.0} rss_ratio={rss / mpvRss:0.0} (medians of {runs}; the app's share includes its window and frame loop)"));
        return 0;
    }

    /// <summary>
    /// Press (mpv: launch) to first sound at the sound server, each player in turn, <paramref name="runs"/> times; and
    /// each player's CPU share and memory while it plays the 60-minute episode.
    /// </summary>
    internal sealed record FirstSounds(List<double> Stored, List<double> StoredToDevice, List<double> MpvFile, List<double> Temporary, List<double> MpvUrl, List<ProcessUsage> Playing, List<ProcessUsage> PlayingPublished, List<ProcessUsage> MpvPlaying);

    /// <summary>One seek target: the first seek after opening, and later seeks back and forth, for each player.</summary>
    internal sealed record SeekFigures(int Minute, double First, List<double> Later, double MpvFirst, List<double> MpvLater);

    /// <summary>
    /// From a seek to decoded sound at the new place: ours at the decoder (the track buffered again), mpv by its
    /// playback-restart event on its IPC socket. The first seek after opening, then seeks back and forth.
    /// </summary>
    internal static List<SeekFigures> MeasureSeeks(string episode)
    {
        var figures = new List<SeekFigures>();
        foreach (var minute in new[] { 1, 30, 59 })
        {
            using var cold = StreamedTrack.Open(episode);
            var first = SeekMs(cold, minute);
            using var track = StreamedTrack.Open(episode);
            var warm = new List<double>();
            for (var i = 0; i < 7; i++)
            {
                SeekMs(track, 0);
                warm.Add(SeekMs(track, minute));
            }

            using var mpv = MpvControl.Start(episode);
            var mpvFirst = mpv.SeekMs(minute * 60);
            var mpvWarm = new List<double>();
            for (var i = 0; i < 7; i++)
            {
                mpv.SeekMs(0);
                mpvWarm.Add(mpv.SeekMs(minute * 60));
            }

            figures.Add(new SeekFigures(minute, first, warm, mpvFirst, mpvWarm));
        }

        return figures;
    }

    private static double SeekMs(StreamedTrack track, int minute)
    {
        var clock = Stopwatch.StartNew();
        track.Seek(minute * 60_000);
        while (!track.IsBuffered)
            Thread.SpinWait(50);
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>The first sounds when <paramref name="sounds"/>, the shares while playing when <paramref name="usage"/>, the runs interleaved.</summary>
    internal static FirstSounds MeasureFirstSounds(string episode, int runs, bool sounds, bool usage) => MeasureAsync(episode, runs, sounds, usage).GetAwaiter().GetResult();

    private static async Task<FirstSounds> MeasureAsync(string episode, int runs, bool firstSounds, bool usage)
    {
        var folder = Directory.CreateTempSubdirectory("velumbra-playback-bench-").FullName;
        try
        {
            await using var service = await CompanionService.StartAsync(new CompanionOptions
            {
                DataDir = Path.Combine(folder, "servicio"),
                DemoEpisodes = EpisodeNumber,
                RequireLogin = false,
            });
            File.Copy(episode, Path.Combine(folder, "servicio", "contenido", "audios", $"Podcast{EpisodeNumber}.mp3"), overwrite: true);
            var url = new Uri(service.Address, $"/contenido/audios/Podcast{EpisodeNumber}.mp3").ToString();
            using var sink = SinkMonitor.Start();

            // The sound server's first stream takes a while to start; neither player should pay for that.
            Mpv(sink, episode);
            var sounds = new FirstSounds([], [], [], [], [], [], [], []);
            for (var run = 0; run < runs; run++)
            {
                if (firstSounds)
                {
                    var (heard, mixed) = Velumbra(sink, service.Address, folder, episode, stored: true);
                    sounds.Stored.Add(heard);
                    sounds.StoredToDevice.Add(mixed);
                    sounds.MpvFile.Add(Mpv(sink, episode));
                    sounds.Temporary.Add(Velumbra(sink, service.Address, folder, episode, stored: false).Heard);
                    sounds.MpvUrl.Add(Mpv(sink, url));
                }

                if (usage)
                {
                    sounds.PlayingPublished.Add(Usage(PublishedApp.Publish(), service.Address, folder, episode));
                    sounds.Playing.Add(Usage(Path.Combine(AppContext.BaseDirectory, "velumbra"), service.Address, folder, episode));
                    sounds.MpvPlaying.Add(MpvUsage(episode));
                }
            }

            return sounds;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Report(string kind, List<double> ours, List<double> mpv)
    {
        var (a, b) = (Percentiles.Of(ours, 0.5), Percentiles.Of(mpv, 0.5));
        Console.WriteLine(Inv($"first-sound {kind} velumbra_median_ms={a:0} mpv_median_ms={b:0} ratio={a / b:0.00} runs={ours.Count} velumbra=[{string.Join(' ', ours.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))}] mpv=[{string.Join(' ', mpv.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))}]"));
    }

    /// <summary>Press of "Escuchar" on the 60-minute episode to its sound at the server's monitor, and to the device inside the app.</summary>
    internal static (double Heard, double Mixed) Velumbra(SinkMonitor sink, Uri service, string folder, string episode, bool stored)
    {
        var data = Path.Combine(folder, "app-" + Guid.NewGuid().ToString("N"));
        if (stored)
        {
            Directory.CreateDirectory(Path.Combine(data, "Saves", "Audios"));
            File.Copy(episode, Path.Combine(data, "Saves", "Audios", $"Podcast{EpisodeNumber}.mp3"));
        }

        using var app = BenchApp.Start(service, data, $"""
            wait-log "Cargar contenido" 60
            {BenchApp.PastWelcome}
            click {Principal}
            wait-log "carga después de start" 120
            wait 1.5
            quit
            """);
        var output = app.Finish(TimeSpan.FromSeconds(180));
        var press = BenchApp.Event(output, "play-press");
        var mixed = BenchApp.Event(output, "audio-first-buffer");
        var heard = sink.FirstSoundAfter(press, TimeSpan.FromSeconds(30));
        return ((heard - press) / 1e6, (mixed - press) / 1e6);
    }

    /// <summary>mpv started on <paramref name="target"/> to its first sound at the server's monitor.</summary>
    internal static double Mpv(SinkMonitor sink, string target)
    {
        var start = SinkMonitor.NowNs();
        using var mpv = Process.Start(new ProcessStartInfo("mpv", ["--no-config", "--no-video", "--ao=pulse", "--really-quiet", target])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("mpv did not start.");
        try
        {
            return (sink.FirstSoundAfter(start, TimeSpan.FromSeconds(30)) - start) / 1e6;
        }
        finally
        {
            mpv.Kill();
            mpv.WaitForExit();
        }
    }

    /// <summary>CPU share and memory of the app at <paramref name="executable"/> over ten seconds of the 60-minute episode, its window open.</summary>
    private static ProcessUsage Usage(string executable, Uri service, string folder, string episode)
    {
        var data = Path.Combine(folder, "app-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "Saves", "Audios"));
        File.Copy(episode, Path.Combine(data, "Saves", "Audios", $"Podcast{EpisodeNumber}.mp3"));
        using var app = BenchApp.Start(executable, service, data, $"""
            wait-log "Cargar contenido" 60
            {BenchApp.PastWelcome}
            click {Principal}
            wait-log "carga después de start" 120
            wait 16
            quit
            """);
        if (!app.WaitForLine("carga después de start", TimeSpan.FromSeconds(120)))
            throw new InvalidOperationException("The app did not start playing.");
        Thread.Sleep(2000);
        var ours = ProcessUsage.Measure(app.Process, TimeSpan.FromSeconds(10));
        app.Finish(TimeSpan.FromSeconds(60));
        return ours;
    }

    /// <summary>mpv's CPU share and memory over ten seconds of the 60-minute episode.</summary>
    private static ProcessUsage MpvUsage(string episode)
    {
        using var mpv = Process.Start(new ProcessStartInfo("mpv", ["--no-config", "--no-video", "--ao=pulse", "--really-quiet", episode])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("mpv did not start.");
        Thread.Sleep(2000);
        var theirs = ProcessUsage.Measure(mpv, TimeSpan.FromSeconds(10));
        mpv.Kill();
        mpv.WaitForExit();
        return theirs;
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
