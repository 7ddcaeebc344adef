using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests;

/// <summary>Clicks and keys whose presses and releases reach the window together, within one of its frames.</summary>
public sealed class QuickInputWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-quick-click-").FullName;

    // Places in the gallery's 1280×800 window, and the line of the tree the clicks leave behind.
    [WindowTheory]
    [InlineData(193, 354, 1, "Resultado shown text \"(vacío)\"")]
    [InlineData(1140, 52, 1, "PanelAnimado shown animator state=Abierto")]
    [InlineData(88, 534, 1, "Recordarme shown toggle isOn=false interactable")]
    [InlineData(88, 534, 3, "Recordarme shown toggle isOn=false interactable")]
    [InlineData(88, 534, 4, "Recordarme shown toggle isOn=true interactable")]
    public void Presses_and_releases_with_no_hold_between_them_all_reach_the_widget(int x, int y, int clicks, string after)
    {
        Assert.True(screen.Name != null, $"No screen for the window test: {screen.Problem}.");
        var (xs, window, app, tree) = StartGallery();
        using (xs)
        using (app)
        {
            xs.QuickClick(window, x, y, clicks);
            var result = app.WaitForExit(TimeSpan.FromSeconds(60));

            Assert.True(result.ExitCode == 0, result.ToString());
            Assert.Contains(File.ReadLines(tree), l => l.Trim() == after);
        }
    }

    [WindowFact]
    public void Keys_and_text_typed_within_one_frame_keep_their_order()
    {
        Assert.True(screen.Name != null, $"No screen for the window test: {screen.Problem}.");
        var (xs, window, app, tree) = StartGallery();
        using (xs)
        using (app)
        {
            var (x, y) = Centre(app, "Campo");
            xs.Click(window, x, y);
            // Tab between two runs of letters: the first run stays in the field, the second goes to the next one.
            xs.TypeAtOnce("Ana\tNúñez");
            var result = app.WaitForExit(TimeSpan.FromSeconds(60));

            Assert.True(result.ExitCode == 0, result.ToString());
            var lines = File.ReadLines(tree).Select(l => l.Trim()).ToList();
            Assert.Contains("Campo shown image picture=none input \"Ana\" interactable", lines);
            // The password field shows one bullet a character: the five of "Núñez".
            Assert.Contains("Password shown image picture=none input \"•••••\" interactable", lines);
        }
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The gallery in its window, ready for input; it dumps its tree to the returned file after 6 s and quits.</summary>
    private (XSession X, IntPtr Window, AppProcess App, string Tree) StartGallery()
    {
        var ready = Path.Combine(_dir, "ready.png");
        var tree = Path.Combine(_dir, "tree.txt");
        var drive = Path.Combine(_dir, "drive.txt");
        File.WriteAllText(drive, $"""
            wait 0.5
            locate Campo
            screenshot {ready}
            wait 6
            dump {tree}
            quit
            """);
        var xs = new XSession(screen.Name!);
        xs.PrepareKeys("ñú");
        var app = AppProcess.Start(
            ["--scene", "Gallery", "--drive", drive, "--data-dir", _dir, "--config-dir", _dir],
            new Dictionary<string, string?> { ["DISPLAY"] = screen.Name, ["LIBGL_ALWAYS_SOFTWARE"] = "1" });
        var window = xs.WaitForWindow("Velumbra", TimeSpan.FromSeconds(30));
        Assert.True(Poll.Until(() => File.Exists(ready) || app.HasExited, TimeSpan.FromSeconds(30)), "The app never started its script.");
        return (xs, window, app, tree);
    }

    // Where the gallery laid out an object, from the line its script's `locate` step logged.
    private static (int X, int Y) Centre(AppProcess app, string name)
    {
        var line = app.Output.Split('\n').FirstOrDefault(l => l.Contains($"located {name} ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"The gallery did not locate {name}:\n{app.Output}");
        var n = line[(line.IndexOf($"located {name} ", StringComparison.Ordinal) + $"located {name} ".Length)..].Split(' ').Select(int.Parse).ToArray();
        return (n[0] + n[2] / 2, n[1] + n[3] / 2);
    }
}
