using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests;

/// <summary>The episode screen in the real window on the embedded service's demo catalogue, then offline after a restart.</summary>
public sealed class MainWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private const string Principal = "SeccionEpisodioPrincipal/BotonesPrincipal";
    private const string Lista = "ListadoPodcast/espacioListadoPodcastGO";

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-main-window-").FullName;

    private string Shots => Path.Combine(_dir, "shots");

    private string Audios => Path.Combine(_dir, "data", "Saves", "Audios");

    [WindowFact]
    public void The_screen_builds_on_the_demo_catalogue_deletes_after_a_confirmation_and_builds_offline_from_the_stored_copy()
    {
        Directory.CreateDirectory(Shots);
        Directory.CreateDirectory(Audios);
        File.WriteAllBytes(Path.Combine(Audios, "Podcast12.mp3"), [0xFF, 0xFB]);
        var online = Run([], $"""
            wait-log Cargar contenido 60
            wait-visible ComenzarBtn
            click ComenzarBtn
            wait 1.5
            expect-hidden Main/TarjetaBienvenida
            expect-text {Principal}/edoDescargaPrincipalText Guardado
            screenshot {Shots}/1-construida.png
            scroll ListadoPodcast -1000
            wait 0.5
            screenshot {Shots}/1-lista-al-final.png
            click {Principal}/btnDescargaPrincipal
            wait 0.5
            expect-text Main/panelLoading/TarjetaLoading/mensajePanelLoadingText ¿Seguro que desea borrar el podcast?
            screenshot {Shots}/2-confirmacion.png
            click Main/panelLoading/TarjetaLoading/seccionDeBotonesLoading/BorrarButton
            wait 0.5
            expect-hidden Main/panelLoading
            expect-text {Principal}/edoDescargaPrincipalText Descargar
            quit
            """);

        Assert.True(online.ExitCode == 0, online.ToString());
        Assert.False(File.Exists(Path.Combine(Audios, "Podcast12.mp3")));
        var built = Screenshot.Load(Path.Combine(Shots, "1-construida.png"));
        Assert.Equal((1280, 800), (built.Width, built.Height));
        // The cover and twelve thumbnails are gradients: a screen without its pictures has far fewer colours.
        Assert.True(built.DistinctColours() > 2000, $"The built screen has only {built.DistinctColours()} distinct colours.");
        // Scrolled to its end, the list shows other rows: its area changes, the principal section does not.
        var scrolled = Screenshot.Load(Path.Combine(Shots, "1-lista-al-final.png"));
        Assert.True(scrolled.ChangedPixels(built, 790, 130, 460, 560) > 20_000, "The list did not move when scrolled to its end.");
        Assert.Equal(0, scrolled.ChangedPixels(built, 24, 88, 744, 400));
        var confirm = Screenshot.Load(Path.Combine(Shots, "2-confirmacion.png"));
        // The overlay dims the whole window around its card.
        var dimmed = confirm.ChangedPixels(built, 0, 0, 1280, 800);
        Assert.True(dimmed > 800_000, $"Only {dimmed} pixels changed when the confirmation appeared.");

        File.WriteAllBytes(Path.Combine(Audios, "Podcast3.mp3"), [0xFF, 0xFB]);
        var offline = Run(["--account-service", "http://127.0.0.1:1/"], $"""
            wait-log no hay internet 30
            wait-log Cargar contenido 30
            wait 1.5
            expect-interactable {Lista}/#2/PlayButton
            expect-not-interactable {Lista}/#0/PlayButton
            expect-text {Lista}/#2/EdoDescargaText Guardado
            screenshot {Shots}/3-sin-conexion.png
            quit
            """);

        Assert.True(offline.ExitCode == 0, offline.ToString());
        Assert.True(Screenshot.Load(Path.Combine(Shots, "3-sin-conexion.png")).DistinctColours() > 2000, "The offline screen lost its pictures.");
    }

    public void Dispose()
    {
        var keep = Environment.GetEnvironmentVariable("VELUMBRA_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep) && Directory.Exists(Shots))
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in Directory.GetFiles(Shots))
                File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        }

        Directory.Delete(_dir, recursive: true);
    }

    private AppProcess.Result Run(string[] extra, string script)
    {
        Assert.True(screen.Name != null, $"No screen for the window test: {screen.Problem}.");
        var drive = Path.Combine(_dir, "drive.txt");
        File.WriteAllText(drive, script);
        DemoDevice.OldestFirst(Path.Combine(_dir, "config"));
        string[] args = ["--scene", "Main", "--drive", drive, "--data-dir", Path.Combine(_dir, "data"), "--config-dir", Path.Combine(_dir, "config"), .. extra];
        return AppProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = screen.Name, ["LIBGL_ALWAYS_SOFTWARE"] = "1" }, Limit);
    }
}
