using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests;

/// <summary>
/// The finished episode screen in the real window at three sizes: the welcome closing, the four tabs, the featured
/// interview on dates before and after its releases (the app runs under libfaketime), the player panel maximised and
/// minimised, and the loading message pulsing. The screenshots are kept with VELUMBRA_KEEP_SHOTS=DIR.
/// </summary>
public sealed class ScreenWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private const string FakeTime = "/usr/lib/x86_64-linux-gnu/faketime/libfaketime.so.1";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(150);

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-screen-window-").FullName;

    private string Shots => Path.Combine(_dir, "shots");

    [WindowTheory]
    [InlineData(800, 600)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_screen_at_each_size(int width, int height)
    {
        var s = $"{Shots}/{width}x{height}";
        // Below 720 high the player keeps to its bar, with neither of the buttons that open and close it.
        var player = height < 720 ? $"""
            expect-hidden tituloDosAudioText
            expect-hidden minimizarBtn
            expect-hidden botonMaximizar
            screenshot {s}-6-reproductor-barra.png
            """ : $"""
            expect-visible tituloDosAudioText
            screenshot {s}-6-reproductor-max.png
            click minimizarBtn
            wait 0.6
            expect-visible botonMaximizar
            expect-hidden tituloDosAudioText
            screenshot {s}-7-reproductor-min.png
            """;
        // 10 February: before the second interview, so the featured panel is in its first state.
        var febrero = Run(width, height, "@2027-02-10 10:00:00", "febrero", $"""
            wait-log Cargar contenido 60
            wait-visible ComenzarBtn
            wait 0.5
            screenshot {s}-0-bienvenida.png
            click ComenzarBtn
            wait 0.12
            screenshot {s}-1-bienvenida-cerrando.png
            wait 0.6
            expect-hidden Main/TarjetaBienvenida
            screenshot {s}-2-episodios.png
            key Control+2
            wait 0.5
            expect-visible imgPrincipal_Image
            screenshot {s}-3-destacado-0.png
            key Control+3
            wait 0.5
            screenshot {s}-4-comentarios.png
            key Control+4
            wait 0.5
            screenshot {s}-5-enlaces.png
            key Control+1
            wait 0.5
            click ListadoPodcast/espacioListadoPodcastGO/#0/PlayButton
            wait-visible Main/panelDeAudioReproducido 30
            wait 1.5
            {player}
            quit
            """);
        Assert.True(febrero.ExitCode == 0, febrero.ToString());

        // 20 August of an earlier year: the last interview, whatever the year.
        var agosto = Run(width, height, "@2019-08-20 10:00:00", "agosto", $"""
            wait-log Cargar contenido 60
            wait-visible ComenzarBtn
            click ComenzarBtn
            wait 0.6
            key Control+2
            wait 0.5
            expect-text titulo_Text "Impacto de COVID en pacientes con psoriasis"
            screenshot {s}-8-destacado-3.png
            quit
            """);
        Assert.True(agosto.ExitCode == 0, agosto.ToString());

        // Offline on a new machine: nothing stored, so the loading overlay stays up with its message pulsing.
        var sinRed = Run(width, height, null, "sin-red", $"""
            wait-visible Main/panelLoading 30
            wait 1
            screenshot {s}-9-mensaje-a.png
            wait 0.8
            screenshot {s}-9-mensaje-b.png
            quit
            """, "--account-service", "http://127.0.0.1:1/");
        Assert.True(sinRed.ExitCode == 0, sinRed.ToString());

        foreach (var shot in Directory.GetFiles(Shots, $"{width}x{height}-*.png"))
            Assert.Equal((width, height), (Screenshot.Load(shot).Width, Screenshot.Load(shot).Height));
        var estado0 = Screenshot.Load($"{s}-3-destacado-0.png");
        var estado3 = Screenshot.Load($"{s}-8-destacado-3.png");
        Assert.True(estado3.ChangedPixels(estado0, 0, 0, width, height) > width * height / 10, "The featured panel looks the same in states 0 and 3.");
        if (height >= 720)
        {
            var max = Screenshot.Load($"{s}-6-reproductor-max.png");
            var min = Screenshot.Load($"{s}-7-reproductor-min.png");
            Assert.True(min.ChangedPixels(max, 0, height - 160, width, 72) > width * 20, "The player panel did not shrink to its bar.");
        }

        var (a, b) = (Screenshot.Load($"{s}-9-mensaje-a.png"), Screenshot.Load($"{s}-9-mensaje-b.png"));
        // Only the message pulses: the card around it stays as it was.
        Assert.True(b.ChangedPixels(a, width / 2 - 230, height / 2 - 80, 460, 100) > 200, "The loading message did not change between two moments of its pulse.");
        Assert.Equal(0, b.ChangedPixels(a, 0, height - 60, width, 60));
        var closing = Screenshot.Load($"{s}-1-bienvenida-cerrando.png");
        var open = Screenshot.Load($"{s}-0-bienvenida.png");
        Assert.True(closing.ChangedPixels(open, width / 2 - 200, height / 2 - 100, 400, 200) > 10_000, "The welcome card did not move or fade as it closed.");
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

    private AppProcess.Result Run(int width, int height, string? fakeTime, string machine, string script, params string[] extra)
    {
        Assert.True(screen.Name != null, $"No screen for the window test: {screen.Problem}.");
        Directory.CreateDirectory(Shots);
        var drive = Path.Combine(_dir, $"drive-{machine}.txt");
        File.WriteAllText(drive, script);
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = screen.Name, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
        if (fakeTime != null)
        {
            Assert.True(File.Exists(FakeTime), $"libfaketime is missing at {FakeTime}; ./test.sh installs the faketime package.");
            environment["LD_PRELOAD"] = FakeTime;
            environment["FAKETIME"] = fakeTime;
        }

        var home = Path.Combine(_dir, $"{machine}-{width}");
        string[] args = ["--scene", "Main", "--drive", drive, "--window-size", $"{width}x{height}",
            "--data-dir", Path.Combine(home, "data"), "--config-dir", Path.Combine(home, "config"), .. extra];
        return AppProcess.Run(args, environment, Limit);
    }
}
