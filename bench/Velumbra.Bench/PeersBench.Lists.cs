using System.Diagnostics;
using System.Globalization;
using Velumbra.Bench.Peers;

namespace Velumbra.Bench;

public sealed partial class PeersBench
{
    private const int ListSize = 1000;
    private const string ListPath = "ListadoPodcast";

    /// <summary>
    /// Idle and scrolling on a list of 1,000 episodes: Velumbra as published (what ./run.sh runs) and as built, on
    /// the bench's service, as on a later
    /// launch (past the first-run welcome, the pictures stored), beside gPodder subscribed to the same episodes, each
    /// in turn alone on the bench's screen with the sound server present and nothing playing.
    /// </summary>
    private static async Task Lists(PeerTable table, BenchDesktop desktop, int runs, bool scroll, bool idle)
    {
        var folder = Directory.CreateTempSubdirectory("velumbra-peers-").FullName;
        try
        {
            await using var service = await StartService(folder, ListSize);
            using var feed = await PodcastFeed.StartAsync(service.Address);
            using var x = new XDisplay(desktop.Display);
            using var screen = new ScreenChanges(desktop.Display);
            string[] options = ["--account-service", service.Address.ToString()];
            var builds = new (string Name, string Executable, string Data)[]
            {
                ("published", PublishedApp.Publish(), Path.Combine(folder, "velumbra-published")),
                ("built", WindowedApp.Built, Path.Combine(folder, "velumbra-built")),
            };
            foreach (var build in builds)
                FirstLaunch(build.Executable, build.Data, options);
            var home = Directory.CreateDirectory(Path.Combine(folder, "gpodder")).FullName;
            Gpodder.Subscribe(home, feed);

            var ours = builds.ToDictionary(b => b.Name, _ => new List<ListWatch.Figures>());
            var theirs = new List<ListWatch.Figures>();
            for (var run = 0; run < runs; run++)
            {
                foreach (var build in builds)
                    ours[build.Name].Add(VelumbraList(x, screen, desktop, build.Executable, build.Data, options, run == 0 && build == builds[0]));
                theirs.Add(GpodderList(x, screen, desktop, home, run == 0));
                var measured = string.Join(' ', builds.Select(b => Figures("velumbra_" + b.Name, ours[b.Name][^1])));
                Console.WriteLine(Inv($"list episodes={ListSize} run={run + 1} {measured} {Figures("gpodder", theirs[^1])} load={Load()}"));
            }

            foreach (var (name, figures) in ours)
            {
                string Row(string figure) => $"{ListSize:N0} listed, {name}: {figure}";
                if (idle)
                    table.Add(Row("idle, sound server present, nothing playing (% of a core)"), [.. figures.Select(f => f.IdleCpu)], "gPodder", [.. theirs.Select(f => f.IdleCpu)], Target.AtMost(0.7, "%"));
                if (!scroll)
                    continue;
                var pace = Inv($"a wheel notch every {ListWatch.Pace.TotalMilliseconds:0} ms, {ListWatch.Notches} notches");
                table.Add(Row($"scrolling, {pace} (% of a core)"), [.. figures.Select(f => f.ScrollCpu)], "gPodder", [.. theirs.Select(f => f.ScrollCpu)], Target.AtMostPeers(1.5));
                table.Add(Row("worst gap between screen changes while scrolling (ms)"), [.. figures.Select(f => f.WorstGapMs)], "gPodder", [.. theirs.Select(f => f.WorstGapMs)], Target.AtMostPeers());
                table.Add(Row("screen changes a second while scrolling"), [.. figures.Select(f => f.ChangesPerSecond)], "gPodder", [.. theirs.Select(f => f.ChangesPerSecond)]);
                table.Add(Row("the X server while each scrolls (% of a core)"), [.. figures.Select(f => f.ServerCpu)], "gPodder", [.. theirs.Select(f => f.ServerCpu)]);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Figures(string program, ListWatch.Figures f) =>
        Inv($"{program}_idle_pct={f.IdleCpu:0.00} {program}_scroll_pct={f.ScrollCpu:0.0} {program}_worst_gap_ms={f.WorstGapMs:0} {program}_changes_per_s={f.ChangesPerSecond:0.0} {program}_xserver_pct={f.ServerCpu:0.0}");

    private static ListWatch.Figures VelumbraList(XDisplay x, ScreenChanges screen, BenchDesktop desktop, string executable, string data, string[] options, bool shot)
    {
        using var app = WindowedApp.Start(executable, data, options);
        // Where the list is, then one long wait: the app paces itself as it does with no script.
        app.Send($"wait-log \"Cargar contenido\" 120\nlocate {ListPath}\n{LongWait}");
        LaunchWatch.Watch(x, app.Process, app.Launched, Quiet, Limit);
        var window = x.WindowOf(app.Process.Id);
        var (wx, wy, _, _) = x.Bounds(window);
        var (lx, ly, lw, lh) = app.Located(ListPath);
        var figures = ListWatch.Measure(x, screen, app.Process, desktop.ServerPid, (wx + lx + lw / 2, wy + ly + lh / 2),
            () => Screenshot(shot ? "velumbra-scrolling" : null));
        app.CloseWindow(x, window);
        return figures;
    }

    private static ListWatch.Figures GpodderList(XDisplay x, ScreenChanges screen, BenchDesktop desktop, string home, bool shot)
    {
        var launched = Stopwatch.GetTimestamp();
        using var gpodder = Gpodder.Launch(home);
        try
        {
            LaunchWatch.Watch(x, gpodder, launched, Quiet, Limit);
            var (wx, wy, width, height) = x.Bounds(x.WindowOf(gpodder.Id));
            // Its episode list takes the right of the window, below the menus and the column headings.
            return ListWatch.Measure(x, screen, gpodder, desktop.ServerPid, (wx + width * 2 / 3, wy + height * 3 / 5),
                () => Screenshot(shot ? "gpodder-scrolling" : null));
        }
        finally
        {
            gpodder.Kill();
            gpodder.WaitForExit();
        }
    }

    /// <summary>
    /// A first launch on a fresh data folder, to the list with its pictures, closing the first-run welcome and
    /// declining notifications as a person might, so that neither covers the screen again: what a later launch finds
    /// stored.
    /// </summary>
    private static void FirstLaunch(string executable, string data, params string[] options)
    {
        using var app = WindowedApp.Start(executable, data, options);
        app.Event("list-ready", Limit);
        app.Send($"{BenchApp.PastWelcome}\nwait-visible RechazarBtn 30\nclick RechazarBtn\nwait 1");
        app.Quit();
    }
}
