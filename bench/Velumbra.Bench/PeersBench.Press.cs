using System.Diagnostics;
using Velumbra.Bench.Peers;

namespace Velumbra.Bench;

public sealed partial class PeersBench
{
    // Long enough after the pointer arrives for its hover to settle and the app to idle again.
    private static readonly TimeSpan BeforePress = TimeSpan.FromSeconds(3);

    // About how long a person's click holds the button down.
    private static readonly TimeSpan Held = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// A press at the idle pace, in the app as built and as published: the app on its episode screen with the
    /// 60-minute episode stored, left alone until it idles, then "Escuchar" clicked through the X server as a mouse
    /// does, holding the button as a person does: from the release (the button acts on it) to the app acting on it
    /// (its play-press event, sent where the button's press is handled), to the first sound its device took and to
    /// the first sound at the sound server; and from the press to the first change on the screen (the pressed button
    /// drawn: the app has seen the press), however long after the release that comes. Then, in another launch, a
    /// tap: press and release at once, as a touchpad's tap gives them, from the tap to the app acting on it.
    /// </summary>
    private static async Task Presses(PeerTable table, BenchDesktop desktop, int runs)
    {
        var folder = Directory.CreateTempSubdirectory("velumbra-peers-").FullName;
        try
        {
            var episode = Tools.Episode(60 * 60);
            await using var service = await StartService(folder, PlaybackBench.EpisodeNumber);
            using var x = new XDisplay(desktop.Display);
            using var screen = new ScreenChanges(desktop.Display);
            using var sink = SinkMonitor.Start();
            // The sound server's first stream takes a while to start; no press should pay for that.
            PlaybackBench.Mpv(sink, episode);
            var published = PublishedApp.Publish();
            var (shown, seen, heard, mixed, tapSeen) = (new List<double>(), new List<double>(), new List<double>(), new List<double>(), new List<double>());
            var (heardPublished, mixedPublished) = (new List<double>(), new List<double>());
            for (var run = 0; run < runs; run++)
            {
                var click = Press(x, screen, sink, WindowedApp.Built, service.Address, Path.Combine(folder, $"click-{run}"), episode, Held);
                shown.Add(click.ShownMs);
                seen.Add(click.SeenMs);
                heard.Add(click.HeardMs);
                mixed.Add(click.MixedMs);
                var clickPublished = Press(x, screen, sink, published, service.Address, Path.Combine(folder, $"published-{run}"), episode, Held);
                heardPublished.Add(clickPublished.HeardMs);
                mixedPublished.Add(clickPublished.MixedMs);
                tapSeen.Add(Press(x, screen, sink, WindowedApp.Built, service.Address, Path.Combine(folder, $"tap-{run}"), episode, TimeSpan.Zero).SeenMs);
                Console.WriteLine(Inv($"press run={run + 1} press_to_shown_ms={shown[^1]:0.0} release_to_seen_ms={seen[^1]:0.0} release_to_sound_ms={heard[^1]:0} release_to_device_ms={mixed[^1]:0} published_release_to_sound_ms={heardPublished[^1]:0} published_release_to_device_ms={mixedPublished[^1]:0} tap_to_seen_ms={tapSeen[^1]:0.0} load={Load()}"));
            }

            table.Add(Inv($"a click at the idle pace (held {Held.TotalMilliseconds:0} ms), its press to the pressed button on screen (ms)"), shown, "", null, Target.AtMost(5, "ms"));
            table.Add("its release to the app acting on it (ms)", seen, "", null);
            table.Add("the same to first sound, stored episode (ms)", heard, "", null, Target.AtMost(50, "ms"));
            table.Add("the same to the first sound the device took, inside the app (ms)", mixed, "", null);
            table.Add("the same to first sound, the app as published (ms)", heardPublished, "", null, Target.AtMost(50, "ms"));
            table.Add("the same to the first sound the device took, as published (ms)", mixedPublished, "", null);
            table.Add("a tap at the idle pace (press and release at once) to the app acting on it (ms)", tapSeen, "", null, Target.AtMost(5, "ms"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// One press of "Escuchar" in <paramref name="executable"/> on a fresh data folder holding the episode; ms from
    /// the press to the first screen change after it, and from the release to the app's play-press event, to the
    /// first sound the device took (its audio-first-buffer event) and to first sound at the sound server.
    /// </summary>
    private static (double ShownMs, double SeenMs, double HeardMs, double MixedMs) Press(XDisplay x, ScreenChanges screen, SinkMonitor sink, string executable, Uri service, string data, string episode, TimeSpan held)
    {
        var audios = Directory.CreateDirectory(Path.Combine(data, "Saves", "Audios")).FullName;
        File.Copy(episode, Path.Combine(audios, $"Podcast{PlaybackBench.EpisodeNumber}.mp3"));
        using var app = WindowedApp.Start(executable, data, "--account-service", service.ToString());
        app.Send($"wait-log \"Cargar contenido\" 120\n{BenchApp.PastWelcome}\nlocate {PlaybackBench.Principal}\n{LongWait}");
        var (bx, by, bw, bh) = app.Located(PlaybackBench.Principal);
        var window = x.WindowOf(app.Process.Id);
        var (wx, wy, _, _) = x.Bounds(window);
        x.MoveTo(wx + bx + bw / 2, wy + by + bh / 2);
        Thread.Sleep(BeforePress);
        var pressedAt = Stopwatch.GetTimestamp();
        x.Button(1, down: true);
        if (held > TimeSpan.Zero)
            Thread.Sleep(held);
        var released = SinkMonitor.NowNs();
        x.Button(1, down: false);
        var seen = (app.Event("play-press", TimeSpan.FromSeconds(10)) - released) / 1e6;
        var shown = screen.Between(pressedAt, Stopwatch.GetTimestamp()) is [var first, ..] ? Stopwatch.GetElapsedTime(pressedAt, first).TotalMilliseconds : double.NaN;
        var heard = (sink.FirstSoundAfter(released, TimeSpan.FromSeconds(30)) - released) / 1e6;
        var mixed = (app.Event("audio-first-buffer", TimeSpan.FromSeconds(10)) - released) / 1e6;
        app.CloseWindow(x, window);
        return (shown, seen, heard, mixed);
    }
}
