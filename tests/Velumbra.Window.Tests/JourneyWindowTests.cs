using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Velumbra.Service;
using Velumbra.Window.Tests.Support;
using Xunit.Abstractions;

namespace Velumbra.Window.Tests;

/// <summary>
/// A new user's first day, in the real window on the embedded service with the switch page on, every press, key and
/// drag through the X server: from the splash to a second start with the service gone; as built and as published. The
/// screenshots stay in <c>journey/</c> and <c>journey-native/</c> beside the tests (and in VELUMBRA_KEEP_SHOTS when set).
/// </summary>
public sealed class JourneyWindowTests(VirtualScreen screen, NativeApp native, ITestOutputHelper output) : IClassFixture<VirtualScreen>, IClassFixture<NativeApp>, IDisposable
{
    private const string Nombre = "Ana López", Correo = "ana.lopez@clinica.mx", Cedula = "12345678", Clave = "Pw-9f4e!k2";
    private const string Asunto = "Episodio largo", Comentario = "¿Habrá más entrevistas así?";
    private const string Largo = "Entrevista larga sobre fotoprotección";
    private const string Fotoproteccion = "Fotoprotección en la consulta diaria";

    private const string Principal = "SeccionEpisodioPrincipal/BotonesPrincipal";
    private const string Panel = "Main/panelDeAudioReproducido";
    private const string Controles = Panel + "/ControlsGroup/ButtonsRow/Controles";
    private const string Primero = "ListadoPodcast/espacioListadoPodcastGO/#0";
    private const string Tarjeta = "PanelComentario/TarjetaComentario";

    // Big enough that the download lasts many frames even on loopback.
    private const long LargoBytes = 250L * 1024 * 1024;

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-journey-").FullName;
    private string _shots = "";

    private string Data => Path.Combine(_dir, "data");

    private string Servicio => Path.Combine(Data, "servicio");

    [WindowFact]
    public Task A_new_user_registers_downloads_plays_seeks_steps_comments_is_notified_deletes_and_listens_offline() =>
        DayAsync(AppProcess.BuiltExecutable(), "journey");

    /// <summary>The same day on the app compiled ahead of time, where trimmed code or reflection without metadata would fail.</summary>
    [WindowFact]
    public Task The_published_app_goes_through_the_same_day() => DayAsync(native.Executable, "journey-native");

    private async Task DayAsync(string executable, string shots)
    {
        Assert.True(screen.Name != null, $"No screen for the window test: {screen.Problem}.");
        _shots = Shots(shots);
        // Big enough that the download lasts long enough to be seen.
        await LongEpisode.PublishAsync(Servicio, _dir, LargoBytes, Largo, "Dra. Elena Marquina, dermatóloga");
        using var x = new XSession(screen.Name);
        x.PrepareKeys(Nombre + Correo + Cedula + Clave + Asunto + Comentario);
        var environment = new Dictionary<string, string?>
        {
            // No notification service on the session bus: the banner in the window shows what arrives.
            ["DBUS_SESSION_BUS_ADDRESS"] = $"unix:path={Path.Combine(_dir, "no-hay-bus")}",
        };
        string[] folders = ["--data-dir", Data, "--config-dir", Path.Combine(_dir, "config")];
        DemoDevice.OldestFirst(Path.Combine(_dir, "config"));

        int last;
        using (var app = new LiveRun(x, screen.Name, _shots, _dir, 0, ["--require-login", "1", .. folders], environment, executable))
        {
            FirstStart(app);
            Register(app);
            EpisodeScreen(app);
            Download(app);
            PlayFromTheDevice(app);
            SeekByDragging(app);
            PreviousAndNext(app);
            SendAComment(app);
            ReceiveANotification(app);
            DeleteTheDownload(app);
            var closed = app.Close(Limit);
            Assert.True(closed.ExitCode == 0, closed.ToString());
            Assert.Contains("Cuenta creada. Bienvenido", closed.Output);
            last = app.ShotNumber;
        }

        using (var app = new LiveRun(x, screen.Name, _shots, _dir, last, ["--account-service", $"http://127.0.0.1:{UnusedPort()}/", .. folders], environment, executable))
        {
            OfflineStart(app);
            var closed = app.Close(Limit);
            Assert.True(closed.ExitCode == 0, closed.ToString());
        }

        var log = File.ReadAllText(Path.Combine(Data, "velumbra.log"));
        Assert.DoesNotContain(Clave, log, StringComparison.Ordinal);
        output.WriteLine($"Screenshots in {_shots}");
    }

    public void Dispose()
    {
        DrivenRun.KeepShots(_shots);
        Directory.Delete(_dir, recursive: true);
    }

    private static void FirstStart(LiveRun app)
    {
        app.Steps("expect-scene Splash");
        var splash = app.Shot("splash");
        app.Steps("""
            wait-scene Login 60
            wait-visible emailLogin_if 30
            wait 1
            expect-visible CrearCuentaBtn
            """);
        var login = app.Shot("login");
        Assert.True(splash.DistinctColours() > 20 && login.DistinctColours() > 100, "The splash or the sign-in screen looks blank.");
        Assert.True(login.ChangedPixels(splash, 0, 0, login.Width, login.Height) > 100_000, "The sign-in screen looks like the splash.");
    }

    private static void Register(LiveRun app)
    {
        app.Click("CrearCuentaBtn");
        app.Steps("wait 0.8");
        app.TypeInto("nombreNuevo_if", Nombre);
        app.TypeInto("emailNuevo_if", Correo);
        app.TypeInto("cedulaNuevo_if", Cedula);
        app.TypeInto("passwordNuevo_if", Clave);
        app.TypeInto("passwordConfrNuevo_if", Clave);
        app.Click("avisoPrivacidadRegistro_Toggle");
        app.Steps($"""
            expect-text nombreNuevo_if "{Nombre}"
            expect-text emailNuevo_if {Correo}
            expect-text cedulaNuevo_if {Cedula}
            expect-interactable enviarNuevo_btn
            """);
        app.Shot("registro");
        app.Click("enviarNuevo_btn");
        app.Steps("""
            wait-scene Main 30
            wait-visible ComenzarBtn 60
            wait 1
            """);
        app.Shot("bienvenida");
    }

    private void EpisodeScreen(LiveRun app)
    {
        app.Click("ComenzarBtn");
        app.Steps($"""
            wait-visible PreguntaNotificaciones 20
            wait 0.8
            expect-hidden ComenzarBtn
            expect-text SeccionEpisodioPrincipal/Heading/Details/tituloPrincipalText "{Largo}"
            expect-text {Primero}/TituloText "{Fotoproteccion}"
            expect-text {Principal}/edoDescargaPrincipalText Descargar
            """);
        app.Shot("episodios-y-pregunta");
        // The question comes before any notification is shown.
        app.Click("PermitirBtn");
        app.Steps("""
            wait 0.8
            expect-hidden PreguntaNotificaciones
            """);
        app.Shot("episodios");
    }

    private void Download(LiveRun app)
    {
        var bar = app.Locate($"{Principal}/loadingDescargaPrincipalImage");
        app.Click($"{Principal}/btnDescargaPrincipal");

        // Sent at once, the dumps and screenshots run in the frames that follow, while the episode streams in. A
        // screenshot between two dumps that both show the bar part-filled was taken with the bar part-filled; on a
        // fast machine the episode may be stored by the second dump, and then the bar on the screenshot tells.
        const int Tries = 12;
        for (var i = 0; i < Tries; i++)
        {
            app.Send($"dump {app.Aside($"antes-{i}.txt")}");
            app.Send($"screenshot {app.Aside($"descargando-{i}.png")}");
            app.Send($"dump {app.Aside($"despues-{i}.txt")}");
        }

        app.Steps("");
        Screenshot? shot = null;
        var fills = new List<string>();
        var (before, top, drawn) = (0f, 0f, 0);
        for (var i = 0; i < Tries && shot == null; i++)
        {
            var next = File.ReadAllLines(app.Aside($"despues-{i}.txt"));
            before = Fill(File.ReadAllLines(app.Aside($"antes-{i}.txt")));
            // Stored by the dump after it: the bar went on to the end before it was put away.
            var done = Stored(next);
            top = done ? 1 : Fill(next);
            fills.Add($"{before:0.00}-{(done ? "stored" : top.ToString("0.00", CultureInfo.InvariantCulture))}");
            if (before <= 0 || before >= 0.9f || (!done && top < before))
                continue;
            drawn = DrawnLength(Screenshot.Load(app.Aside($"descargando-{i}.png")), bar);
            // When the end came, or came near, before the next dump, only a bar short of its end is surely part-way
            // (a full one leaves no unfilled end to measure against).
            var nearTheEnd = done || top >= 0.9f;
            if (!nearTheEnd || (drawn >= before * bar.W - 3 && drawn < bar.W - 3))
                shot = app.Keep(app.Aside($"descargando-{i}.png"), "descargando");
        }

        Assert.True(shot != null, $"No screenshot caught the download part-way (fills around each: {string.Join(", ", fills)}).");
        Assert.True(drawn >= before * bar.W - 3 && drawn <= top * bar.W + 3,
            $"The bar is drawn {drawn} of {bar.W} px long with the fill between {before:0.00} and {top:0.00}.");
        output.WriteLine($"Download caught part-way: the bar drawn {drawn} of {bar.W} px between fills {before:0.00} and {top:0.00}");

        app.WaitForTree("stored", Stored, Limit);
        app.Steps("""
            wait 0.5
            expect-hidden Main/noInteraccionPanel
            """);
        app.Shot("guardado");
        Assert.Equal(LargoBytes, new FileInfo(Path.Combine(Data, "Saves", "Audios", "Podcast13.mp3")).Length);
    }

    private static void PlayFromTheDevice(LiveRun app)
    {
        var started = app.Count("carga después de start");
        app.Click($"{Principal}/btnPlayPrincipal");
        app.WaitForOutput("carga después de start", started + 1, Limit);
        Assert.Contains("ya tengo descargado el audio, play desde dispositivo", app.Output);
        app.Steps($"""
            wait 1
            expect-text {Panel}/Titulos/tituloDosAudioText "{Largo}"
            expect-interactable {Controles}/pauseButton
            """);
        var first = Elapsed(app.Dump("reproduciendo-1"));
        var shot = app.Shot("reproduciendo");
        app.Steps("wait 2");
        var later = Elapsed(app.Dump("reproduciendo-2"));
        Assert.True(later > first, $"The elapsed time did not move in two seconds of playing: {first} s, then {later} s.");
        Assert.True(shot.DistinctColours() > 100, "The playing screen looks blank.");
    }

    private static void SeekByDragging(LiveRun app)
    {
        var timeline = app.Locate($"{Panel}/ControlsGroup/TimeRow/sliderTimer");
        var before = app.Shot("antes-de-arrastrar");
        app.Drag($"{Panel}/ControlsGroup/TimeRow/sliderTimer", 0.1f, 0.75f);
        app.Steps("wait 1");
        var tree = app.Dump("tras-arrastrar");
        var after = app.Shot("tras-arrastrar");
        var value = SliderValue(tree);
        // 75 % of a 205-minute episode is past two and a half hours.
        Assert.True(value is > 0.7f and < 0.8f, $"The slider stands at {value:0.00} after a drag to 0.75.");
        Assert.True(Elapsed(tree) > 150 * 60, $"The elapsed time is {Elapsed(tree)} s after the drag.");
        Assert.True(after.ChangedPixels(before, timeline.X, timeline.Y, timeline.W, timeline.H) > 300, "The timeline did not move on screen.");
    }

    private static void PreviousAndNext(LiveRun app)
    {
        app.Steps($"""
            expect-not-interactable {Controles}/nextButton
            expect-interactable {Controles}/prevButton
            """);
        var started = app.Count("carga después de start");
        app.Click($"{Controles}/prevButton");
        app.WaitForOutput("carga después de start", started + 1, Limit);
        app.Steps($"""
            wait 1
            expect-text {Panel}/Titulos/tituloDosAudioText "Comunicación con el paciente"
            expect-interactable {Controles}/nextButton
            """);
        app.Shot("anterior");
        app.Click($"{Controles}/nextButton");
        app.WaitForOutput("carga después de start", started + 2, Limit);
        app.Steps($"""
            wait 1
            expect-text {Panel}/Titulos/tituloDosAudioText "{Largo}"
            expect-not-interactable {Controles}/nextButton
            """);
        app.Shot("siguiente");
        app.Click($"{Controles}/pauseButton");
        app.Steps("wait 0.5");
        var paused = Elapsed(app.Dump("en-pausa-1"));
        app.Steps("wait 1.5");
        Assert.Equal(paused, Elapsed(app.Dump("en-pausa-2")));
        // Lowered, the player leaves the rest of the window to the tabs.
        app.Click($"{Panel}/minimizarBtn");
        app.Steps("wait 1");
        app.Shot("reproductor-abajo");
    }

    private static void SendAComment(LiveRun app)
    {
        app.Click("Main/Encabezado/Tabs/ComentariosBtn");
        app.Steps("wait 0.6");
        app.Shot("comentarios");
        app.TypeInto($"{Tarjeta}/nombreInputField", Nombre);
        app.TypeInto($"{Tarjeta}/emailInputField", Correo);
        app.TypeInto($"{Tarjeta}/asuntoInputField", Asunto);
        app.TypeInto($"{Tarjeta}/comentarioInputField", Comentario);
        app.Steps($"""
            expect-text {Tarjeta}/nombreInputField "{Nombre}"
            expect-text {Tarjeta}/comentarioInputField "{Comentario}"
            expect-interactable {Tarjeta}/botonEnviar
            """);
        app.Shot("comentario-escrito");
        var answered = app.Count("Código status: true");
        app.Click($"{Tarjeta}/botonEnviar");
        app.WaitForOutput("Código status: true", answered + 1, Limit);
        app.Steps($"""
            wait 0.2
            expect-text {Tarjeta}/panelBlur/avisoText "Gracias por sus comentarios."
            """);
        app.Shot("comentario-enviado");
    }

    private void ReceiveANotification(LiveRun app)
    {
        app.Click("Main/Encabezado/Tabs/EpisodiosBtn");
        app.Steps("wait 0.8");
        var before = app.Shot("antes-del-aviso");
        LongEpisode.Service("publish-notification", "--data-dir", Servicio, "--title", "Episodio nuevo", "--body", "Ya puede escuchar la entrevista larga.");
        app.Steps("""
            wait-visible AvisoNotificacion 30
            wait 0.5
            expect-text AvisoNotificacion/TarjetaAviso/CabeceraAviso/TituloAvisoText "Episodio nuevo"
            """);
        var banner = app.Locate("AvisoNotificacion");
        var shot = app.Shot("aviso");
        Assert.True(shot.ChangedPixels(before, banner.X, banner.Y, banner.W, banner.H) > 5_000, "The banner does not show.");
    }

    private void DeleteTheDownload(LiveRun app)
    {
        // A small episode downloaded too, for the start without the service.
        app.Click($"{Primero}/DownloadButton");
        app.WaitForTree("the small episode stored", t => StateOf(t, Fotoproteccion) == "Guardado", Limit);
        app.Steps("wait 0.5");

        app.Click($"{Principal}/btnDescargaPrincipal");
        app.Steps("""
            wait-visible panelLoading/TarjetaLoading/seccionDeBotonesLoading/BorrarButton 20
            wait 0.5
            expect-text panelLoading/TarjetaLoading/mensajePanelLoadingText "¿Seguro que desea borrar el podcast?"
            """);
        app.Shot("borrar-pregunta");
        app.Click("panelLoading/TarjetaLoading/seccionDeBotonesLoading/BorrarButton");
        app.WaitForTree("deleted", t => t.Any(l => l.Contains("edoDescargaPrincipalText shown text \"Descargar\"", StringComparison.Ordinal)), Limit);
        app.Steps($"""
            wait 0.8
            expect-hidden panelLoading
            expect-text {Primero}/EdoDescargaText Guardado
            """);
        app.Shot("borrado");
        Assert.False(File.Exists(Path.Combine(Data, "Saves", "Audios", "Podcast13.mp3")), "The deleted episode is still on disk.");
        Assert.True(File.Exists(Path.Combine(Data, "Saves", "Audios", "Podcast1.mp3")), "The small episode is not on disk.");
    }

    private static void OfflineStart(LiveRun app)
    {
        app.Steps("wait-scene Main 60");
        app.WaitForTree("the stored episode listed", t => StateOf(t, Fotoproteccion) == "Guardado", Limit);
        // Only what is on the device can be played.
        app.Steps($"""
            wait 1
            expect-text Main/Encabezado/Identity/avisoModoLocalText "Sin conexión · se muestran los episodios guardados"
            expect-text {Primero}/EdoDescargaText Guardado
            expect-interactable {Primero}/PlayButton
            expect-not-interactable ListadoPodcast/espacioListadoPodcastGO/#1/PlayButton
            expect-not-interactable {Principal}/btnPlayPrincipal
            """);
        app.Shot("sin-servicio");
        var started = app.Count("carga después de start");
        app.Click($"{Primero}/PlayButton");
        app.WaitForOutput("carga después de start", started + 1, Limit);
        Assert.Contains("ya tengo descargado el audio, play desde dispositivo", app.Output);
        app.Steps($"""
            wait 1.5
            expect-text {Panel}/Titulos/tituloDosAudioText "{Fotoproteccion}"
            """);
        var first = Elapsed(app.Dump("sin-servicio-1"));
        app.Shot("sin-servicio-escuchando");
        app.Steps("wait 2");
        Assert.True(Elapsed(app.Dump("sin-servicio-2")) > first, "The stored episode does not play without the service.");
    }

    /// <summary>The download state written beside the list entry titled <paramref name="title"/>.</summary>
    private static string? StateOf(string[] tree, string title)
    {
        var at = Array.FindIndex(tree, l => l.Contains($"TituloText shown text \"{title}\"", StringComparison.Ordinal));
        return at < 0 ? null : tree.Skip(at).FirstOrDefault(l => l.TrimStart().StartsWith("EdoDescargaText ", StringComparison.Ordinal))?.Split('"')[1];
    }

    private static float Fill(string[] tree) => Number(tree, "loadingDescargaPrincipalImage ", " fill=");

    private static bool Stored(string[] tree) => tree.Any(l => l.Contains("edoDescargaPrincipalText shown text \"Guardado\"", StringComparison.Ordinal));

    /// <summary>Along the bar's middle row, the drawn length is the fill: what differs from the unfilled end of the bar.</summary>
    private static int DrawnLength(Screenshot shot, (int X, int Y, int W, int H) bar)
    {
        var y = bar.Y + bar.H / 2;
        var unfilled = shot[bar.X + bar.W - 2, y];
        return Enumerable.Range(bar.X, bar.W).Count(i => shot[i, y] is var c && (c.R != unfilled.R || c.G != unfilled.G || c.B != unfilled.B));
    }

    private static float SliderValue(string[] tree) => Number(tree, "sliderTimer ", " value=");

    private static float Number(string[] tree, string name, string key)
    {
        var line = tree.First(l => l.TrimStart().StartsWith(name, StringComparison.Ordinal));
        var at = line.IndexOf(key, StringComparison.Ordinal) + key.Length;
        return float.Parse(line[at..].Split(' ')[0], CultureInfo.InvariantCulture);
    }

    /// <summary>The player's elapsed time in seconds ("mm:ss", minutes past 59 as they are).</summary>
    private static int Elapsed(string[] tree)
    {
        var line = tree.First(l => l.TrimStart().StartsWith("timerText ", StringComparison.Ordinal));
        var text = line.Split('"')[1].Split(':');
        return int.Parse(text[0], CultureInfo.InvariantCulture) * 60 + int.Parse(text[1], CultureInfo.InvariantCulture);
    }

    private static int UnusedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string Shots(string name)
    {
        var shots = Path.Combine(AppContext.BaseDirectory, name);
        if (Directory.Exists(shots))
            Directory.Delete(shots, recursive: true);
        return Directory.CreateDirectory(shots).FullName;
    }
}
