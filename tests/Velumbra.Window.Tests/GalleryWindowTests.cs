using System.Globalization;
using System.Text.RegularExpressions;
using Velumbra.Engine.Raylib;
using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests;

/// <summary>The real app in its window on an X display, driven by a script or by X input, looked at through its screenshots.</summary>
public sealed partial class GalleryWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private const string Typed = "Contraseña ñandú ¿sí?";

    // Places in the gallery (GalleryScene) in a 1280×800 window, where layout units are pixels.
    private const int FieldX = 64, FieldY = 204, FieldWidth = 336, FieldHeight = 48;
    private const int ButtonX = 145, ButtonY = 378;
    private const int ListX = 1048, ListY = 450;
    // At 960 pixels wide the cards flow into two columns of 428, so the field inside the first is 380 wide.
    private const int NarrowFieldWidth = 380;

    private const long BackSpace = 0xFF08, Tab = 0xFF09;

    private static readonly Engine.UI.Drawing.Color FieldFill = Layouts.Palette.FieldBackground;

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-window-").FullName;

    [WindowFact]
    public void Typing_into_the_gallery_field_and_pressing_the_button_shows_the_text_in_the_window()
    {
        var before = Path.Combine(_dir, "before.png");
        var after = Path.Combine(_dir, "after.png");
        var result = AppProcess.Run(GalleryArgs($"""
            wait-visible Campo
            wait 0.5
            screenshot {before}
            type Campo {Typed}
            click Boton
            expect-text Resultado {Typed}
            wait 0.5
            screenshot {after}
            quit
            """), Screen(), Limit);

        Assert.True(result.ExitCode == 0, result.ToString());
        var shotBefore = Screenshot.Load(before);
        var shotAfter = Screenshot.Load(after);
        Assert.Equal((1280, 800), (shotAfter.Width, shotAfter.Height));
        Assert.True(shotAfter.DistinctColours() > 100, $"The screenshot looks blank: {shotAfter.DistinctColours()} distinct colours.");
        // The typed text replaces the placeholder: thousands of anti-aliased glyph pixels change inside the field.
        var changed = shotAfter.ChangedPixels(shotBefore, FieldX, FieldY, FieldWidth, FieldHeight);
        Assert.True(changed > 300, $"Only {changed} pixels changed inside the field after typing.");
    }

    [WindowFact]
    public void Clicks_typing_keys_and_the_wheel_from_the_X_server_reach_the_widgets_and_closing_the_window_ends_the_app()
    {
        var ready = Path.Combine(_dir, "ready.png");
        var tree = Path.Combine(_dir, "tree.txt");
        using var x = new XSession(screen.Name ?? throw new InvalidOperationException($"No screen for the window test: {screen.Problem}."));
        x.PrepareKeys(Typed);
        using var app = AppProcess.Start(GalleryArgs($"""
            screenshot {ready}
            wait 10
            expect-text Campo {Typed}
            expect-text Resultado {Typed}
            expect-text Password a1
            dump {tree}
            wait 60
            """), Screen());
        var window = x.WaitForWindow("Velumbra", TimeSpan.FromSeconds(30));
        Assert.True(Poll.Until(() => File.Exists(ready) || app.HasExited, TimeSpan.FromSeconds(30)), "The app never started its script.");

        x.Click(window, FieldX + FieldWidth / 2, FieldY + FieldHeight / 2);
        x.Type(Typed + "x");
        x.Tap(BackSpace);
        x.Tap(Tab);
        x.Type("a1");
        x.Click(window, ButtonX, ButtonY);
        x.MoveTo(window, ListX, ListY);
        x.Wheel(3);

        var dumped = Poll.Until(() => File.Exists(tree) || app.HasExited, TimeSpan.FromSeconds(30));
        if (!dumped || app.HasExited)
            Assert.Fail($"The script stopped before its dump: {app.WaitForExit(Limit)}");
        x.Close(window);
        var result = app.WaitForExit(TimeSpan.FromSeconds(30));

        Assert.True(result.ExitCode == 0, result.ToString());
        var list = File.ReadLines(tree).Select(l => ScrollLine().Match(l)).First(m => m.Success);
        Assert.True(float.Parse(list.Groups[1].Value, CultureInfo.InvariantCulture) < 1, $"The wheel did not move the list: {list.Value.Trim()}");
    }

    [WindowFact]
    public void Resizing_the_window_flows_the_gallery_again_at_the_new_size()
    {
        var ready = Path.Combine(_dir, "ready.png");
        var small = Path.Combine(_dir, "small.png");
        using var x = new XSession(screen.Name ?? throw new InvalidOperationException($"No screen for the window test: {screen.Problem}."));
        using var app = AppProcess.Start(GalleryArgs($"""
            screenshot {ready}
            wait 3
            screenshot {small}
            quit
            """), Screen());
        var window = x.WaitForWindow("Velumbra", TimeSpan.FromSeconds(30));
        Assert.True(Poll.Until(() => File.Exists(ready) || app.HasExited, TimeSpan.FromSeconds(30)), "The app never started its script.");

        x.Resize(window, 960, 600);
        var result = app.WaitForExit(Limit);

        Assert.True(result.ExitCode == 0, result.ToString());
        var shot = Screenshot.Load(small);
        Assert.Equal((960, 600), (shot.Width, shot.Height));
        // The text keeps its size and the cards their place: the field, in a wider column, reaches past its old end.
        Assert.Equal(FieldFill, shot.At(FieldX + NarrowFieldWidth - 8, FieldY + 12));
        Assert.NotEqual(FieldFill, Screenshot.Load(ready).At(FieldX + NarrowFieldWidth - 8, FieldY + 12));
    }

    [Fact]
    public void Without_a_display_the_app_says_so_and_exits_with_an_error_code()
    {
        var result = AppProcess.Run(
            ["--scene", "Gallery", "--data-dir", _dir, "--config-dir", _dir],
            new Dictionary<string, string?> { ["DISPLAY"] = UnusedDisplay() },
            Limit);

        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains(Display.MissingMessage, result.Error + result.Output);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string[] GalleryArgs(string script)
    {
        var drive = Path.Combine(_dir, "drive.txt");
        File.WriteAllText(drive, script);
        return ["--scene", "Gallery", "--drive", drive, "--data-dir", _dir, "--config-dir", _dir];
    }

    private Dictionary<string, string?> Screen()
    {
        Assert.True(screen.Name != null, $"No screen for the window test: {screen.Problem}.");
        return new Dictionary<string, string?> { ["DISPLAY"] = screen.Name, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
    }

    private static string UnusedDisplay()
    {
        for (var n = 250; n < 300; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
                return $":{n}";
        throw new InvalidOperationException("Every X display number between :250 and :299 is taken.");
    }

    [GeneratedRegex(@"^\s*Lista shown.* scroll position=([0-9.]+)")]
    private static partial Regex ScrollLine();
}
