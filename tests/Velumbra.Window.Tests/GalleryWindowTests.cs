using Velumbra.Engine.Raylib;
using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests;

/// <summary>The real app in its window on an X display, driven by a script, looked at through its screenshots.</summary>
public sealed class GalleryWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private const string Typed = "Contraseña ñandú ¿sí?";

    // The gallery's "Campo" field in a 1280×800 window, where layout units are pixels (GalleryScene).
    private const int FieldX = 72, FieldY = 156, FieldWidth = 516, FieldHeight = 52;

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-window-").FullName;

    [WindowFact]
    public void Typing_into_the_gallery_field_and_pressing_the_button_shows_the_text_in_the_window()
    {
        var before = Path.Combine(_dir, "before.png");
        var after = Path.Combine(_dir, "after.png");
        var result = RunGallery($"""
            wait-visible Campo
            wait 0.5
            screenshot {before}
            type Campo {Typed}
            click Boton
            expect-text Resultado {Typed}
            wait 0.5
            screenshot {after}
            quit
            """);

        Assert.True(result.ExitCode == 0, result.ToString());
        var shotBefore = Screenshot.Load(before);
        var shotAfter = Screenshot.Load(after);
        Assert.Equal((1280, 800), (shotAfter.Width, shotAfter.Height));
        Assert.True(shotAfter.DistinctColours() > 100, $"The screenshot looks blank: {shotAfter.DistinctColours()} distinct colours.");
        // The typed text replaces the placeholder: thousands of anti-aliased glyph pixels change inside the field.
        var changed = shotAfter.ChangedPixels(shotBefore, FieldX, FieldY, FieldWidth, FieldHeight);
        Assert.True(changed > 300, $"Only {changed} pixels changed inside the field after typing.");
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

    private AppProcess.Result RunGallery(string script)
    {
        Assert.True(screen.Name != null, $"No screen for the window test: {screen.Problem}.");
        var drive = Path.Combine(_dir, "drive.txt");
        File.WriteAllText(drive, script);
        return AppProcess.Run(
            ["--scene", "Gallery", "--drive", drive, "--data-dir", _dir, "--config-dir", _dir],
            new Dictionary<string, string?> { ["DISPLAY"] = screen.Name, ["LIBGL_ALWAYS_SOFTWARE"] = "1" },
            Limit);
    }

    private static string UnusedDisplay()
    {
        for (var n = 250; n < 300; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
                return $":{n}";
        throw new InvalidOperationException("Every X display number between :250 and :299 is taken.");
    }
}
