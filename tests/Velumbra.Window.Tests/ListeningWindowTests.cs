using Velumbra.Service;
using Velumbra.Tests.Support;
using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests;

/// <summary>
/// The listening marks and the playing row in the real window: an episode left part-way, one heard to its end, the
/// one that plays, the pause button's glyph while paused, and the speed control at 1.5×.
/// </summary>
public sealed class ListeningWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IAsyncLifetime
{
    private const string Panel = "Main/panelDeAudioReproducido";
    private const string Controles = Panel + "/ControlsGroup/ButtonsRow/Controles";
    private const string Lista = "ListadoPodcast/espacioListadoPodcastGO";
    private const string Principal = "SeccionEpisodioPrincipal/BotonesPrincipal";

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-listening-window-").FullName;
    private RunningCompanion _service = null!;

    private string Shots => Path.Combine(_dir, "shots");

    public async Task InitializeAsync()
    {
        _service = await DemoDevice.ServiceAsync(Path.Combine(_dir, "service"), 4);
        var audios = Path.Combine(_service.DataDir, "contenido", "audios");
        File.Copy(ToneMp3.Seconds(20 * 60), Path.Combine(audios, "Podcast1.mp3"), overwrite: true);
        File.Copy(ToneMp3.Seconds(30, 550), Path.Combine(audios, "Podcast2.mp3"), overwrite: true);
        File.Copy(ToneMp3.Seconds(20 * 60, 330), Path.Combine(audios, "Podcast4.mp3"), overwrite: true);
        DemoDevice.PastWelcome(Path.Combine(_dir, "config"));
        DemoDevice.OldestFirst(Path.Combine(_dir, "config"));
    }

    [WindowFact]
    public void Rows_show_in_progress_and_heard_the_playing_row_is_marked_and_the_controls_follow_the_state()
    {
        Directory.CreateDirectory(Shots);
        var drive = Path.Combine(_dir, "drive.txt");
        File.WriteAllText(drive, $"""
            wait-log "Cargar contenido" 60
            wait-visible RechazarBtn 20
            click RechazarBtn
            click {Lista}/#0/PlayButton
            wait-log "carga después de start" 30
            wait 3
            click {Lista}/#1/PlayButton
            wait-log "carga después de start" 30
            key Right
            wait 0.5
            key Right
            wait 12
            expect-text {Lista}/#0/MarcaEscuchaText "En curso · quedan 20 min"
            expect-text {Lista}/#1/MarcaEscuchaText "Escuchado"
            expect-visible {Controles}/pauseButton/IconoPlay
            screenshot {Shots}/1-al-terminar.png
            click {Principal}/btnPlayPrincipal
            wait-log "carga después de start" 30
            key BracketRight
            key BracketRight
            wait 2
            expect-text {Panel}/ControlsGroup/ButtonsRow/speedButton "1,5×"
            expect-visible SeccionEpisodioPrincipal/Heading/fotoPrincipalImage/MarcaReproduciendo
            expect-visible {Lista}/#3/MarcaReproduciendo
            expect-hidden {Lista}/#0/MarcaReproduciendo
            expect-visible {Controles}/pauseButton/Barra1
            expect-hidden {Controles}/pauseButton/IconoPlay
            scroll ListadoPodcast -2
            wait 0.5
            screenshot {Shots}/2-reproduciendo.png
            click {Controles}/pauseButton
            wait-log pause
            wait 0.5
            expect-visible {Controles}/pauseButton/IconoPlay
            expect-hidden {Controles}/pauseButton/Barra1
            expect-text {Lista}/#3/MarcaEscuchaText "En curso · quedan 20 min"
            screenshot {Shots}/3-en-pausa.png
            locate {Controles}/pauseButton
            quit
            """);
        Assert.True(screen.Name != null, $"No screen for the window test: {screen.Problem}.");
        var run = AppProcess.Run(["--scene", "Main", "--drive", drive, "--account-service", _service.Address.ToString(),
            "--data-dir", Path.Combine(_dir, "data"), "--config-dir", Path.Combine(_dir, "config")],
            new Dictionary<string, string?> { ["DISPLAY"] = screen.Name, ["LIBGL_ALWAYS_SOFTWARE"] = "1" }, TimeSpan.FromSeconds(150));
        Assert.True(run.ExitCode == 0, run.ToString());

        var playing = Screenshot.Load(Path.Combine(Shots, "2-reproduciendo.png"));
        var paused = Screenshot.Load(Path.Combine(Shots, "3-en-pausa.png"));
        // The pause button's face changes from two bars to a triangle, at the button's place in the window.
        var at = run.Output.Split('\n').Single(l => l.Contains("located ", StringComparison.Ordinal)).Trim().Split(' ')[^4..].Select(int.Parse).ToArray();
        Assert.True(paused.ChangedPixels(playing, at[0], at[1], at[2], at[3]) > 30, "The pause button looks the same paused as playing.");
    }

    public async Task DisposeAsync()
    {
        var keep = Environment.GetEnvironmentVariable("VELUMBRA_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep) && Directory.Exists(Shots))
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in Directory.GetFiles(Shots))
                File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        }

        await _service.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }
}
