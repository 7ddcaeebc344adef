using Velumbra.Catalogue;
using Velumbra.Engine.Core;
using Velumbra.Engine.Services;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Hosting;
using Velumbra.Platform;
using Velumbra.Platform.Push;
using Velumbra.Player;
using Velumbra.Layouts;
using Velumbra.Service;
using Velumbra.Shared;
using Velumbra.Tests.Player;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Faults;

/// <summary>
/// Every request of the app against a server that fails it in each way: the app ends the wait within its time-outs,
/// says so, and leaves nothing blocked. The transfers' idle bound is cut to one second, and file downloads to 4 MB,
/// to keep the table quick. The requests past the catalogue run against the real service, with only the one under test
/// sent to the bad server.
/// </summary>
[Collection(PlaybackTestBase.Collection)]
public sealed class BadServerTests
{
    private static readonly TimeSpan Idle = TimeSpan.FromSeconds(1);
    private const long FileCap = 4 * 1024 * 1024;

    public static TheoryData<Fault> Faults => new(Enum.GetValues<Fault>());

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task The_switch_page_counts_as_off_and_the_start_goes_on_to_Main(Fault fault)
    {
        await using var server = await FaultServer.StartAsync(fault);
        using var app = new AppHarness(server.Address, (_, host) =>
        {
            host.Runtime.Scenes.Register("Login", s => s.CreateObject("LoginRoot"));
            host.Runtime.Scenes.Register("Main", s => s.CreateObject("MainRoot"));
        }, idleTimeout: Idle);

        app.Host.Runtime.Scenes.LoadNow(SplashScene.Name);

        app.RunUntil(() => app.Host.Runtime.Scenes.ActiveName == "Main", $"Main after a switch page that fails ({fault})", limitSeconds: 30);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task The_catalogue_ends_as_a_failed_download_with_its_message_and_the_overlay_goes(Fault fault)
    {
        await using var server = await FaultServer.StartAsync(fault);
        using var app = new CatalogueApp(server.Address, idleTimeout: Idle);

        app.Open();
        app.RunUntilLogged("error en la descarga del JSON");

        Assert.True(app.Pantalla.panelLoading!.ActiveSelf);
        Assert.NotEqual("", app.Pantalla.mensajePanelLoadingText!.Content);
        Assert.False(File.Exists(app.DataRoot + "ControlContenido.json"));
        app.RunFor(5.5);
        Assert.False(app.Pantalla.panelLoading.ActiveSelf, "the overlay hides itself");
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_sign_in_ends_as_a_failure_with_a_message_and_the_form_usable(Fault fault)
    {
        await using var server = await FaultServer.StartAsync(fault);
        using var screen = new AccountScreen(server.Address);

        var m = screen.Manager;
        m.emailLogin_if.Text = "ana@clinica.mx";
        m.passLogin_if.Text = "clave-larga";
        m.avisoPrivacidad_Toggle.IsOn = true;
        m.enviarLogin_Btn.OnClick.Invoke();
        // The exchange's own bound is 20 s of the app's clock.
        screen.App.RunUntil(() => m.panelBlur.ActiveSelf && m.botonAceptarBlur.ActiveSelf, $"the sign-in result ({fault})", limitSeconds: 25);

        Assert.Equal(LoginScene.Name, screen.Scene);
        Assert.False(screen.Busy);
        Assert.NotEqual("", screen.Manager.mensajesText.Content);
        Assert.NotEqual("true", m.escribeBD!.respuesta.codigoStatusLogin);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_comment_ends_with_a_message_and_the_form_comes_back(Fault fault)
    {
        await using var server = await FaultServer.StartAsync(fault);
        using var screen = new CommentScreen(server.Address);
        screen.Type("Ana López", "ana@clinica.mx", "Episodio 3", "¿Habrá una segunda parte?");

        screen.SendAndWait($"the comment's result ({fault})");

        Assert.NotEqual("", screen.Form.avisoText.Content);
        screen.App.RunUntil(() => !screen.Blurred, "the blur panel to go", limitSeconds: 5);
        Assert.Equal("¿Habrá una segunda parte?", screen.Form.comentarioInputField.Text);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_cover_that_fails_leaves_the_screen_built_without_it(Fault fault)
    {
        await using var service = await PlaybackCompanion.StartAsync();
        await using var server = await FaultServer.StartAsync(fault);
        using var folder = new TempFolder();
        using var app = new CatalogueApp(service.Address, idleTimeout: Idle,
            options: Options(folder) with { CoverUrl = server.Url(ServicePaths.Content + ServicePaths.CoversFolder + "/") });

        app.Open();
        app.RunUntilBuilt();
        app.App.RunUntil(() => app.Lines.Any(l => l.StartsWith("error descargando 1 contenido: ", StringComparison.Ordinal)), $"the cover to fail ({fault})");

        Assert.Equal(PlaybackCompanion.Episodes, app.Elements.Count);
        Assert.Null(app.Pantalla.fotoPrincipalImage!.Sprite);
        Assert.All(app.Elements, e => Assert.NotNull(e.FindChild("FotoImage")!.GetRequired<Image>().Sprite));
        Assert.False(Directory.Exists(app.DataRoot + "FotosPortada"));
        app.RunFor(5.5);
        Assert.False(app.Pantalla.panelLoading!.ActiveSelf, "the error overlay hides itself");
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Thumbnails_that_all_fail_show_the_error_then_leave_the_screen_free(Fault fault)
    {
        await using var service = await PlaybackCompanion.StartAsync();
        await using var server = await FaultServer.StartAsync(fault);
        using var folder = new TempFolder();
        using var app = new CatalogueApp(service.Address, idleTimeout: Idle,
            options: Options(folder) with { ThumbnailsUrl = server.Url(ServicePaths.Content + ServicePaths.ThumbnailsFolder + "/") });

        app.Open();
        app.App.RunUntil(() => app.Lines.Count(l => l.StartsWith("error descargando 1 contenido: ", StringComparison.Ordinal)) == PlaybackCompanion.Episodes,
            $"every thumbnail to fail ({fault})", limitSeconds: 60);

        Assert.Equal(CargarContenidoDesdeJson.TextoErrorActualizando, app.Pantalla.mensajePanelLoadingText!.Content);
        app.RunFor(5.5);
        // Two failed pictures or more leave the list unbuilt, by design; nothing waits on them any more.
        Assert.False(app.Pantalla.panelLoading!.ActiveSelf);
        Assert.False(app.Built);
        Assert.False(app.Reproductor.noInteraccionPanel!.ActiveSelf);
        Assert.False(Directory.Exists(app.DataRoot + "FotosMiniatura"));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_temporary_play_ends_with_the_overlay_and_input_free(Fault fault)
    {
        await using var service = await PlaybackCompanion.StartAsync();
        await using var server = await FaultServer.StartAsync(fault);
        using var app = new CatalogueApp(service.Address, idleTimeout: Idle, fileCap: FileCap);
        app.Open();
        app.RunUntilBuilt();
        var play = app.Elements[1].FindChild("PlayButton")!;
        play.GetRequired<SetIdAudio>().urlDelAudioActivo = server.Url(ServicePaths.Audio + "Podcast2.mp3");

        play.GetRequired<Button>().OnClick.Invoke();
        Assert.True(app.Reproductor.noInteraccionPanel!.ActiveSelf, "input waits for the load");
        app.App.RunUntil(() => !app.Reproductor.noInteraccionPanel.ActiveSelf, $"input free after the failed load ({fault})", limitSeconds: 60);

        Assert.Contains(app.Lines, l => l.StartsWith("error al reproducir audio: ", StringComparison.Ordinal));
        Assert.True(app.Pantalla.panelLoading!.ActiveSelf);
        Assert.Equal(Reproducir.TextoErrorDescarga, app.Pantalla.mensajePanelLoadingText!.Content);
        Assert.False(app.Reproductor.bEstoyReproduciendo);
        Assert.False(File.Exists(app.DataRoot + "tmp/PodcastTmp.mp3"));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task An_episode_download_ends_not_stored_with_the_overlay_and_input_free(Fault fault)
    {
        await using var service = await PlaybackCompanion.StartAsync();
        await using var server = await FaultServer.StartAsync(fault);
        using var app = new CatalogueApp(service.Address, idleTimeout: Idle, fileCap: FileCap);
        app.Open();
        app.RunUntilBuilt();
        var element = app.Elements[0];
        var button = element.FindChild("DownloadButton")!;
        var descarga = button.GetRequired<SetIdAudio>();
        descarga.urlDelAudioActivo = server.Url(ServicePaths.Audio + "Podcast1.mp3");
        var before = (button.GetRequired<Image>().Sprite, element.FindChild("EdoDescargaText")!.GetRequired<Text>().Content);

        button.GetRequired<Button>().OnClick.Invoke();
        Assert.False(app.Reproductor.noInteraccionPanel!.ActiveSelf, "The download holds input.");
        Assert.True(app.Pantalla.descargas!.Tiene("Podcast1.mp3"));
        app.App.RunUntil(() => !app.Pantalla.descargas.Tiene("Podcast1.mp3"), $"the download ended ({fault})", limitSeconds: 60);

        Assert.Equal(SetIdAudio.TextoErrorDescarga, app.Pantalla.mensajePanelLoadingText!.Content);
        Assert.True(app.Pantalla.panelLoading!.ActiveSelf);
        Assert.False(descarga.yaTengoElAudioDescargado);
        Assert.Equal(before, (button.GetRequired<Image>().Sprite, element.FindChild("EdoDescargaText")!.GetRequired<Text>().Content));
        Assert.False(File.Exists(app.DataRoot + "Audios/Podcast1.mp3"));
        // A cut or stalled body keeps its partial file for the next press; one past the cap keeps nothing.
        Assert.True(fault != Fault.EndlessBody || Directory.GetFiles(app.DataRoot + "Audios").Length == 0);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Play_counts_that_fail_show_nothing_and_block_nothing(Fault fault)
    {
        await using var service = await PlaybackCompanion.StartAsync();
        await using var server = await FaultServer.StartAsync(fault);
        using var folder = new TempFolder();
        var content = new Uri(service.Address, ServicePaths.Content).ToString();
        // The account service, where the counts go, is the bad server; the content comes from the real one.
        using var app = new CatalogueApp(server.Address, idleTimeout: Idle, options: Options(folder) with
        {
            CatalogueUrl = content + ServicePaths.CatalogueName,
            ThumbnailsUrl = content + ServicePaths.ThumbnailsFolder + "/",
            CoverUrl = content + ServicePaths.CoversFolder + "/",
            RequestTimeout = 2,
        });
        app.Open();
        app.RunUntilBuilt();
        app.RunFor(5.5);
        var play = app.Elements[4].FindChild("PlayButton")!;

        play.GetRequired<Button>().OnClick.Invoke();
        app.App.RunUntil(() => app.Lines.Count(l => l == "No sumó") == 2, $"both counts to fail ({fault})", limitSeconds: 60);

        Assert.True(app.Runtime.Feature<IMediaPlayer>().IsPlaying(app.Reproductor.musicID), "the episode plays on");
        Assert.False(app.Reproductor.noInteraccionPanel!.ActiveSelf);
        Assert.False(app.Pantalla.panelLoading!.ActiveSelf);
        Assert.Empty(service.Plays());
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task The_push_stream_tries_again_and_again_shows_nothing_and_leaves_the_app_usable(Fault fault)
    {
        await using var service = await PlaybackCompanion.StartAsync();
        await using var server = await FaultServer.StartAsync(fault);
        using var bus = new PrivateBus();
        using var app = new CatalogueApp(service.Address, idleTimeout: Idle);
        using var push = new DesktopPush(server.Address, app.App.Options.ConfigDir, app.App.Services.Log, bus.Address,
            backoff: new PushStreamBackoff(TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(400)) { Silence = Idle });
        app.Runtime.AddFeature<IPush>(push);
        push.Answer(NotificationPermission.Granted);
        push.Initialize(CompanionOptions.DefaultPushAppId.ToString("D"));

        app.Open();
        app.RunUntilBuilt();
        app.App.RunUntil(() => server.Requests(ServicePaths.PushRegistration) + server.Requests(ServicePaths.PushStream) >= 4, $"four attempts at the stream ({fault})", limitSeconds: 60);

        Assert.Equal(PlaybackCompanion.Episodes, app.Elements.Count);
        Assert.False(push.TryTakeBanner(out _));
        Assert.False(Find(app, "AvisoNotificacion").ActiveSelf);
        Assert.Equal(0, push.LastEventId);
        // The trouble is told in the log; the push worker writes to the app's own one.
        Assert.Contains(((MemoryLog)app.App.Services.Log).Lines, l => l.StartsWith("Notificaciones: sin conexión", StringComparison.Ordinal));
    }

    private static LaunchOptions Options(TempFolder folder) => new() { DataDir = folder.Sub("datos"), ConfigDir = folder.Sub("config") };

    private static SceneObject Find(CatalogueApp app, string name) =>
        app.Runtime.Scenes.Loaded.SelectMany(s => s.AllObjects()).First(o => o.Name == name);
}
