/*
 * Starts the real app against a page that accepts its probe and stays silent, then acts on the
 * window from outside over an X connection. It waits until the probe has reached the page, asks
 * for a repaint, reads the pixels, and closes the window while the probe is still pending. The
 * order matters: before the probe is accepted, the main thread need not be waiting yet.
 */
using System.Diagnostics;
using Velumbra.Window.Tests.Support;
using Xunit.Abstractions;

namespace Velumbra.Window.Tests;

/// <summary>The window while the main thread waits on a probe page that never answers.</summary>
public sealed class BlockedWindowTests(VirtualScreen screen, ITestOutputHelper output) : IClassFixture<VirtualScreen>, IDisposable
{
    private const int Black = 0x000000;

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-blocked-window-").FullName;

    [WindowFact]
    public void During_a_hanging_probe_the_window_shows_its_last_frame_again_and_closing_it_ends_the_app_at_once()
    {
        Assert.True(screen.Name != null, $"No screen for the window test: {screen.Problem}.");
        // Disposal runs in reverse order: the app goes first, then the X connection, then the page
        // it was waiting on.
        using var page = new SilentPage();
        using var x = new XSession(screen.Name);
        // A probe time-out of a minute: anything that ends the app sooner than that is the close request.
        using var app = AppProcess.Start(
            ["--probe-url", page.Url, "--probe-timeout", "60", "--data-dir", Path.Combine(_dir, "data"), "--config-dir", Path.Combine(_dir, "config")],
            new Dictionary<string, string?> { ["DISPLAY"] = screen.Name, ["LIBGL_ALWAYS_SOFTWARE"] = "1" });
        var window = x.WaitForWindow("Velumbra", TimeSpan.FromSeconds(30));
        Assert.True(Poll.Until(() => page.Accepted > 0 || app.HasExited, TimeSpan.FromSeconds(30)), "The probe never reached its page.");

        x.Expose(window);
        int[] pixels = [];
        var repainted = Poll.Until(() =>
        {
            var (width, height, now) = x.Capture(window);
            pixels = now;
            // Pixels are stored row by row, so this is the centre one: at 1280×800, index 400 ×
            // 1280 + 640 = 512,640.
            return now[height / 2 * width + width / 2] != Black;
        }, TimeSpan.FromSeconds(10));
        Assert.False(app.HasExited, "The app ended before the probe page was closed on.");
        Assert.True(repainted, "The window stayed black after an expose while the probe waited.");
        // The splash: its light background with the logo and the name, not a flat fill.
        var colours = pixels.Distinct().Count();
        Assert.True(colours > 20, $"The window shows only {colours} colours while the probe waits.");

        var clock = Stopwatch.StartNew();
        x.Close(window);
        // Thirty seconds is half the probe's time-out, so an exit within it can't come from the
        // probe giving up.
        var result = app.WaitForExit(TimeSpan.FromSeconds(30));
        output.WriteLine($"ended {clock.Elapsed.TotalMilliseconds:0} ms after the close request");

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(page.Accepted == 1, $"The probe page was asked {page.Accepted} times; after the close no other probe should run.");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
