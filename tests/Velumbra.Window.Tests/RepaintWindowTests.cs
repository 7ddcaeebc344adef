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

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [GeneratedRegex(@"event=repaint-check mono_ns=\d+ checked=(?<checked>\d+) differed=(?<differed>\d+) moved=(?<moved>\d+)")]
    private static partial Regex CheckLine();
}
