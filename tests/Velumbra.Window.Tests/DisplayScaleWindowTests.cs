using Velumbra.Window.Tests.Support;
using Xunit.Abstractions;

namespace Velumbra.Window.Tests;

/// <summary>
/// The episode screen in an 800×600 window at display scale 1, then at 2 by the option and by the desktop's own
/// Xft.dpi: the window and its screenshots are twice the pixels, a control lands at twice its place, a click through
/// the X server on it works and a wheel notch scrolls twice the pixels. The screenshots are kept with
/// VELUMBRA_KEEP_SHOTS=DIR.
/// </summary>
public sealed class DisplayScaleWindowTests(VirtualScreen screen, ITestOutputHelper output) : IClassFixture<VirtualScreen>, IDisposable
{
    private const string Tab = "Main/Encabezado/Tabs/ComentariosBtn";
    private const string SecondRow = "ListadoPodcast/espacioListadoPodcastGO/#1";
    private const string FirstTitle = "ListadoPodcast/espacioListadoPodcastGO/#0/TituloText";
    private const int Width = 800, Height = 600;

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-display-scale-").FullName;

    private string Shots => Path.Combine(_dir, "shots");

    [WindowFact]
    public void At_scale_2_the_window_shows_the_scale_1_screen_in_twice_the_pixels_and_takes_presses_there()
    {
        Assert.True(screen.Name != null, $"No screen for the window test: {screen.Problem}.");
        var single = Session(screen.Name, "escala-1", 1, []);
        var option = Session(screen.Name, "opcion-2", 2, ["--display-scale", "2"]);
        using var own = VirtualScreen.Own();
        Assert.True(own.Name != null, $"No screen of the test's own: {own.Problem}.");
        using (var desktop = new XSession(own.Name))
            desktop.SetResources("Xft.dpi:\t192\n");
        var byDesktop = Session(own.Name, "escritorio-2", 2, []);

        foreach (var run in new[] { single, option, byDesktop })
            output.WriteLine($"{run.Name}: tab {run.Tab}, second row {run.Row}, title edge per ink {run.TitleEdge:0.00}");
        foreach (var scaled in new[] { option, byDesktop })
        {
            // Text is measured in the font rasterised at each scale, so a width may round a pixel apart.
            Assert.True(Near(scaled.Tab, single.Tab, 2), $"{scaled.Name}: the tab at {scaled.Tab}, at scale 1 at {single.Tab}.");
            Assert.True(Near(scaled.Row, single.Row, 2), $"{scaled.Name}: the list's second row at {scaled.Row}, at scale 1 at {single.Row}.");
            // Rasterised at twice the size, not the scale-1 text stretched: the same edge around four times the ink.
            Assert.True(scaled.TitleEdge < single.TitleEdge / 2, $"{scaled.Name}: a title's edge per pixel of ink is {scaled.TitleEdge:0.00}, at scale 1 {single.TitleEdge:0.00}.");
        }
    }

    public void Dispose()
    {
        DrivenRun.KeepShots(Shots);
        Directory.Delete(_dir, recursive: true);
    }

    private static bool Near((int X, int Y, int W, int H) scaled, (int X, int Y, int W, int H) single, int by) =>
        Math.Abs(scaled.X - by * single.X) <= 2 && Math.Abs(scaled.Y - by * single.Y) <= 2
        && Math.Abs(scaled.W - by * single.W) <= 2 && Math.Abs(scaled.H - by * single.H) <= 2;

    // One run: the screen past its welcome, a wheel notch over the list, the comments tab clicked through the X server.
    private Observed Session(string display, string name, int scale, string[] extra)
    {
        var shots = Directory.CreateDirectory(Shots).FullName;
        var home = Path.Combine(_dir, name);
        using var x = new XSession(display);
        using var app = new LiveRun(x, display, shots, Directory.CreateDirectory(home).FullName, 0,
            ["--scene", "Main", "--window-size", $"{Width}x{Height}", "--data-dir", Path.Combine(home, "data"), "--config-dir", Path.Combine(home, "config"), .. extra],
            new Dictionary<string, string?>());
        app.PastTheWelcome();
        var shot = app.Keep(app.Take(name), $"{name}-episodios");
        Assert.Equal((Width * scale, Height * scale), (shot.Width, shot.Height));
        var title = app.Locate(FirstTitle);
        var edge = shot.EdgePerInk(title.X, title.Y, title.W, title.H);

        var row = app.Locate(SecondRow);
        x.MoveTo(app.Window, row.X + row.W / 2, row.Y + row.H / 2);
        x.Wheel(1);
        app.Steps("wait 0.5");
        var scrolled = app.Locate(SecondRow);
        // A notch is 60 units of the list, a unit being the scale's pixels at 800×600 points.
        Assert.True(Math.Abs(row.Y - scrolled.Y - 60 * scale) <= 1, $"{name}: a wheel notch moved the row from {row.Y} to {scrolled.Y}.");

        var tab = app.Locate(Tab);
        app.Click(Tab);
        app.Steps("""
            wait 0.6
            expect-visible PanelComentario/TarjetaComentario
            """);
        app.Keep(app.Take(name), $"{name}-comentarios");
        var result = app.Close(TimeSpan.FromSeconds(30));
        Assert.True(result.ExitCode == 0, result.ToString());
        return new Observed(name, tab, row, edge);
    }

    private sealed record Observed(string Name, (int X, int Y, int W, int H) Tab, (int X, int Y, int W, int H) Row, double TitleEdge);
}
