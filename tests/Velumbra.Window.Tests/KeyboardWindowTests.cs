using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests;

/// <summary>
/// The episode screen from the keyboard in the real window, every key through the X server: the ring on a list row's
/// control and on a player control, Enter and Space pressing them, and the shortcuts panel.
/// </summary>
public sealed class KeyboardWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private const long Tab = 0xFF09, Return = 0xFF0D, Escape = 0xFF1B, F1 = 0xFFBE;
    private const string Fila = "ListadoPodcast/espacioListadoPodcastGO/#0/PlayButton";
    private const string Pausa = "Main/panelDeAudioReproducido/ControlsGroup/ButtonsRow/Controles/pauseButton";

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-keyboard-").FullName;

    [SoundFact]
    public void Tab_rings_a_row_and_a_player_control_enter_and_space_press_them_and_question_mark_lists_the_shortcuts()
    {
        Assert.True(screen.Name != null, $"No screen for the window test: {screen.Problem}.");
        using var x = new XSession(screen.Name);
        x.PrepareKeys("?");
        var shots = Directory.CreateDirectory(Path.Combine(_dir, "shots")).FullName;
        using var app = new LiveRun(x, screen.Name, shots, _dir, 0,
            ["--scene", "Main", "--data-dir", Path.Combine(_dir, "data"), "--config-dir", Path.Combine(_dir, "config")],
            new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = $"unix:path={Path.Combine(_dir, "no-hay-bus")}" });
        app.Steps("""
            wait-scene Main 60
            wait-log "Cargar contenido" 60
            wait-visible ComenzarBtn 30
            """);
        // Keys go to the window under the pointer: the test screen runs no window manager to give it the focus.
        x.MoveTo(app.Window, 640, 4);
        // The welcome card holds the keyboard: Tab reaches its button alone, and Enter presses it.
        x.Tap(Tab);
        Assert.Equal("ComenzarBtn", KeyFocus(app));
        x.Tap(Return);
        app.Steps("wait 1");

        // Four tabs, the principal section's two buttons, the two episodes before it, the search's field, order and
        // four filters, then the list's first row.
        for (var i = 0; i < 17; i++)
            x.Tap(Tab);
        Assert.Equal("PlayButton", KeyFocus(app));
        Assert.True(Ringed(app.Shot("anillo-fila"), app.Locate(Fila)), "No ring around the row's Escuchar.");

        x.Tap(Return);
        app.Steps("""wait-log "carga después de start" 60""");
        app.Steps("wait 1");
        Assert.Equal("PlayButton", KeyFocus(app));

        // Escape takes the ring away; from there Shift+Tab starts at the end, where the player's controls are.
        x.Tap(Escape);
        Assert.Null(KeyFocus(app));
        for (var i = 0; i < 8 && KeyFocus(app) != "pauseButton"; i++)
            x.TapShifted(Tab);
        Assert.Equal("pauseButton", KeyFocus(app));
        Assert.True(Ringed(app.Shot("anillo-pausa"), app.Locate(Pausa)), "No ring around the pause button.");
        x.Tap(' ');
        app.Steps("wait-log pause");

        x.Type("?");
        app.Steps("wait-visible PanelAtajos 5");
        var panel = app.Shot("atajos");
        Assert.Equal(1280, panel.Width);
        x.Tap(Escape);
        app.Steps("expect-hidden PanelAtajos");
        x.Tap(F1);
        app.Steps("wait-visible PanelAtajos 5");
        x.Tap(Escape);
        app.Steps("expect-hidden PanelAtajos");

        DrivenRun.KeepShots(shots);
        var closed = app.Close(Limit);
        Assert.True(closed.ExitCode == 0, closed.ToString());
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The name of the control with the keyboard, from the tree's dump.</summary>
    private static string? KeyFocus(LiveRun app) =>
        app.Dump("foco").Select(l => l.Trim()).FirstOrDefault(l => l.Contains(" keyfocus", StringComparison.Ordinal))?.Split(' ')[0];

    /// <summary>Whether the ring's warm colour runs down both sides of the rectangle, just outside it.</summary>
    private static bool Ringed(Screenshot shot, (int X, int Y, int W, int H) r)
    {
        static bool Warm(Velumbra.Window.Tests.Support.Screenshot s, int x, int y) => s[x, y] is var c && c.R > 200 && c.G is > 130 and < 190 && c.B < 100;
        var ys = Enumerable.Range(r.Y + 2, Math.Max(1, r.H - 4)).ToList();
        return ys.All(y => Enumerable.Range(r.X - 6, 5).Any(x => Warm(shot, x, y)))
            && ys.All(y => Enumerable.Range(r.X + r.W + 1, 5).Any(x => Warm(shot, x, y)));
    }
}
