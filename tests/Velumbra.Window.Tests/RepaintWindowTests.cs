using System.Text.RegularExpressions;
using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests;

/// <summary>
/// The window redraws only what changed: over a session that scrolls, switches tabs, opens the player and plays, every
/// partial repaint (the scrolls among them moved, not drawn again) is compared in the app with the same frame drawn
/// whole, pixel for pixel.
/// </summary>
public sealed partial class RepaintWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-repaint-").FullName;

    // At display scale 2 too, where a scroll moves twice the pixels (the 1280×800 window, held to the 1920×1200 screen).
    [WindowTheory]
    [InlineData("1")]
    [InlineData("2")]
    public void Partial_repaints_match_whole_ones_pixel_for_pixel(string displayScale)
    {
        var run = DrivenRun.OnMain(screen, _dir, """
            wait-log Cargar contenido 60
            wait-visible ComenzarBtn
            click ComenzarBtn
            wait 1
            scroll ListadoPodcast -3
            wait 0.5
            scroll ListadoPodcast 3
            wait 0.5
            key Control+3
            wait 0.5
            key Control+1
            wait 0.5
            click ListadoPodcast/espacioListadoPodcastGO/#0/PlayButton
            wait-visible Main/panelDeAudioReproducido 30
            wait 3
            key space
            wait 0.5
            quit
            """, ["--demo-episodes", "12", "--require-login", "0", "--display-scale", displayScale], new Dictionary<string, string?>
        {
            ["VELUMBRA_BENCH_EVENTS"] = "1",
            ["VELUMBRA_CHECK_REPAINTS"] = "1",
        });

        Assert.True(run.ExitCode == 0, run.ToString());
        var check = CheckLine().Match(run.Output);
        Assert.True(check.Success, $"No repaint-check event.\n{run}");
        Assert.True(int.Parse(check.Groups["checked"].Value) > 10, $"Too few partial repaints to show anything: {check.Value}");
        Assert.Equal("0", check.Groups["differed"].Value);
        Assert.True(int.Parse(check.Groups["moved"].Value) > 0, $"The scrolls were all drawn again, none moved: {check.Value}");
    }

    [WindowFact]
    public void After_a_resize_and_nothing_else_the_window_shows_the_frame_and_later_repaints_still_match()
    {
        Assert.True(screen.Name != null, $"No screen for the window test: {screen.Problem}.");
        var resized = Path.Combine(_dir, "resized.png");
        using var x = new XSession(screen.Name);
        var (app, window) = StartOnTheList(x, $"""
            wait 3
            screenshot {resized}
            wait 3
            scroll ListadoPodcast -3
            wait 0.5
            """);
        using var _ = app;

        x.Resize(window, 1100, 760);
        Assert.True(Poll.Until(() => File.Exists(resized) || app.HasExited, TimeSpan.FromSeconds(30)), "The app stopped before the resized screenshot.");
        // Idle since the resize: what the window shows is the frame drawn whole.
        var (width, height, seen) = x.Capture(window);
        var run = app.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, run.ToString());
        var drawn = Screenshot.Load(resized);
        Assert.Equal((drawn.Width, drawn.Height), (width, height));
        var unlike = Unlike(drawn, seen);
        Assert.True(unlike == 0, $"{unlike} of the window's pixels are not the frame's after the resize.");
        var check = CheckLine().Match(run.Output);
        Assert.True(check.Success, $"No repaint-check event.\n{run}");
        Assert.Equal("0", check.Groups["differed"].Value);
    }

    // A desktop without a compositor (the test screen runs none) keeps no pixels of a covered part: the window is
    // sent an expose and must put its picture back, while it idles and draws nothing new.
    [WindowFact]
    public void A_part_another_window_covered_and_uncovered_shows_the_frame_again_while_idle()
    {
        Assert.True(screen.Name != null, $"No screen for the window test: {screen.Problem}.");
        using var x = new XSession(screen.Name);
        var (app, window) = StartOnTheList(x, "wait 8");
        using var _ = app;
        Thread.Sleep(TimeSpan.FromSeconds(1));
        var drawn = Screenshot.Load(Ready);
        var before = Unlike(drawn, x.Capture(window).Pixels);

        x.Cover(window, 200, 150, 500, 400);
        var after = int.MaxValue;
        Poll.Until(() => (after = Unlike(drawn, x.Capture(window).Pixels)) == 0, TimeSpan.FromSeconds(3));
        var run = app.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(before == 0, $"{before} of the window's pixels were not the frame's before it was covered.");
        Assert.True(after == 0, $"{after} of the window's pixels are not the frame's 3 s after a window over it went away.");
    }

    // A scroll moves the window's pixels within it in the X server; where they came from under another window there
    // are none to bring, and the window must fill those parts from its frame.
    [WindowFact]
    public void A_scroll_beside_a_window_over_the_list_leaves_no_stale_pixels_beside_it()
    {
        Assert.True(screen.Name != null, $"No screen for the window test: {screen.Problem}.");
        var scrolled = Path.Combine(_dir, "scrolled.png");
        using var x = new XSession(screen.Name);
        var (app, window) = StartOnTheList(x, $"locate ListadoPodcast\nwait 5\nscreenshot {scrolled}\nwait 2");
        using var _ = app;
        var located = LocatedLine().Match(app.Output);
        Assert.True(Poll.Until(() => (located = LocatedLine().Match(app.Output)).Success || app.HasExited, TimeSpan.FromSeconds(10)), $"The list was not located.\n{app.Output}");
        int At(string name) => (int)Math.Round(double.Parse(located.Groups[name].Value, System.Globalization.CultureInfo.InvariantCulture));
        var (lx, ly, lw, lh) = (At("x"), At("y"), At("w"), At("h"));
        // The lower half of the list is covered; scrolling down brings rows from under the cover into view above it.
        var cover = (X: lx, Y: ly + lh / 2, Width: lw, Height: lh - lh / 2);
        int[] seen;
        using (x.Covering(window, cover.X, cover.Y, cover.Width, cover.Height))
        {
            x.MoveTo(window, lx + lw / 2, ly + lh / 4);
            x.Wheel(4);
            Assert.True(Poll.Until(() => File.Exists(scrolled) || app.HasExited, TimeSpan.FromSeconds(30)), "The app stopped before the scrolled screenshot.");
            Thread.Sleep(TimeSpan.FromSeconds(0.5));
            seen = x.Capture(window).Pixels;
        }

        var run = app.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, run.ToString());
        var drawn = Screenshot.Load(scrolled);
        Assert.True(drawn.ChangedBounds(Screenshot.Load(Ready)) is { } moved && moved.Y < cover.Y, "The wheel did not scroll the list above the cover.");
        var stale = Enumerable.Range(0, seen.Length).Count(i =>
        {
            var (px, py) = (i % drawn.Width, i / drawn.Width);
            var covered = px >= cover.X && px < cover.X + cover.Width && py >= cover.Y && py < cover.Y + cover.Height;
            var p = drawn[px, py];
            return !covered && seen[i] != ((p.R << 16) | (p.G << 8) | p.B);
        });
        Assert.True(stale == 0, $"{stale} of the window's pixels outside the covering window are not the scrolled frame's.");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Ready => Path.Combine(_dir, "ready.png");

    // Starts the app on the list, which it screenshots to Ready a second after it shows, then runs the steps and quits.
    private (AppProcess App, IntPtr Window) StartOnTheList(XSession x, string steps)
    {
        var drive = Path.Combine(_dir, "drive.txt");
        File.WriteAllText(drive, $"""
            wait-log Cargar contenido 60
            wait-visible ComenzarBtn
            click ComenzarBtn
            wait 1
            screenshot {Ready}
            {steps}
            quit
            """);
        var app = AppProcess.Start(
            ["--scene", "Main", "--drive", drive, "--data-dir", Path.Combine(_dir, "data"), "--config-dir", Path.Combine(_dir, "config"), "--demo-episodes", "12", "--require-login", "0"],
            new Dictionary<string, string?> { ["DISPLAY"] = screen.Name, ["LIBGL_ALWAYS_SOFTWARE"] = "1", ["VELUMBRA_BENCH_EVENTS"] = "1", ["VELUMBRA_CHECK_REPAINTS"] = "1" });
        var window = x.WaitForWindow("Velumbra", TimeSpan.FromSeconds(30));
        Assert.True(Poll.Until(() => File.Exists(Ready) || app.HasExited, TimeSpan.FromSeconds(90)), "The app never reached the list.");
        return (app, window);
    }

    // Pixels of the window, 0xRRGGBB row by row, that differ from the frame's.
    private static int Unlike(Screenshot drawn, int[] seen) =>
        Enumerable.Range(0, seen.Length).Count(i =>
        {
            var p = drawn[i % drawn.Width, i / drawn.Width];
            return seen[i] != ((p.R << 16) | (p.G << 8) | p.B);
        });

    [GeneratedRegex(@"located ListadoPodcast (?<x>[\d.]+) (?<y>[\d.]+) (?<w>[\d.]+) (?<h>[\d.]+)")]
    private static partial Regex LocatedLine();

    [GeneratedRegex(@"event=repaint-check mono_ns=\d+ checked=(?<checked>\d+) differed=(?<differed>\d+) moved=(?<moved>\d+)")]
    private static partial Regex CheckLine();
}
