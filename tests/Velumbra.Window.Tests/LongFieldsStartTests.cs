using System.Text.Json.Nodes;
using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests;

/// <summary>
/// A catalogue entry with an 8 MiB title, from the embedded service and then from the stored copy offline: the app
/// builds its screen both times and shows the title cut.
/// </summary>
public sealed class LongFieldsStartTests : IDisposable
{
    private const int TitleLength = 8 * 1024 * 1024;

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-long-fields-").FullName;

    [Fact]
    public void An_8_MiB_title_is_shown_cut_online_and_offline_and_the_screen_is_built_each_time()
    {
        var built = "wait-scene Main 30\nwait-log \"Cargar contenido\" 30\n";
        var first = Run(built + "quit\n");
        Assert.True(first.ExitCode == 0, first.ToString());
        var catalogue = Path.Combine(_dir, "data", "servicio", "contenido", "ControlContenido.json");
        var lines = File.ReadAllLines(catalogue);
        var latest = JsonNode.Parse(lines[^1])!.AsObject();
        latest["tituloPodcast"] = "Título larguísimo " + new string('x', TitleLength);
        lines[^1] = latest.ToJsonString();
        File.WriteAllLines(catalogue, lines);

        var dump = Path.Combine(_dir, "pantalla.txt");
        var online = Run(built + $"dump {dump}\nquit\n");
        Assert.True(online.ExitCode == 0, online.ToString());
        Assert.Contains($"tituloPodcast de {TitleLength + 18} caracteres: se muestra cortado a 4000", online.Output);
        var shown = File.ReadLines(dump).Single(l => l.Contains("tituloPrincipalText", StringComparison.Ordinal));
        Assert.Contains("Título larguísimo xxx", shown);
        Assert.True(shown.Length < 5000, $"the title shown is {shown.Length} characters long");

        // Offline the stored copy, with the long title, is read at every start.
        var offline = Run(built + "quit\n", "--probe-url", "http://127.0.0.1:1/");
        Assert.True(offline.ExitCode == 0, offline.ToString());
        Assert.Contains("no hay internet", offline.Output);
        Assert.Contains("se muestra cortado a 4000", offline.Output);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private AppProcess.Result Run(string script, params string[] extra)
    {
        var drive = Path.Combine(_dir, "drive.txt");
        File.WriteAllText(drive, script);
        return AppProcess.Run(
            ["--headless", "--require-login", "0", "--demo-episodes", "3", "--drive", drive, "--data-dir", Path.Combine(_dir, "data"), "--config-dir", Path.Combine(_dir, "config"), .. extra],
            new Dictionary<string, string?> { ["DISPLAY"] = null }, TimeSpan.FromSeconds(120));
    }
}
