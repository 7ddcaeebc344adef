using Velumbra.Catalogue;
using Velumbra.Engine.Core;
using Velumbra.Engine.Services.Desktop;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Player;
using Velumbra.Layouts;
using Velumbra.Shared;
using Velumbra.Tests.Catalogue;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Player;

/// <summary>The download button against a loopback server that stages each fault; episode 1 is list element 0 and lower slot 0.</summary>
public class DescargaTests : CatalogueTestBase
{
    private const string Episodio = "Podcast1.mp3";
    private const string Ruta = "audios/" + Episodio;
    private const int Tamano = 300 * 1024;

    private static SetIdAudio Record(SceneObject? o) => o!.GetRequired<SetIdAudio>();

    private static string Text(SceneObject element, string child) => element.FindChild(child)!.GetRequired<Text>().Content;

    private static void Press(SceneObject element) => element.FindChild("DownloadButton")!.GetRequired<Button>().OnClick.Invoke();

    private static SetIdAudio Download(SceneObject element) => Record(element.FindChild("DownloadButton"));

    private byte[] Served => File.ReadAllBytes(Path.Combine(Content, Ruta));

    private static string[] StoredNames(CatalogueApp app) =>
        Directory.Exists(app.DataRoot + "Audios") ? [.. Directory.GetFiles(app.DataRoot + "Audios", "*.mp3").Select(Path.GetFileName).Order()!] : [];

    /// <summary>Three episodes whose MP3s the same server holds, 300 KB each, every byte telling its place.</summary>
    private void Publish()
    {
        if (File.Exists(Path.Combine(Content, Ruta)))
            return;
        var entries = Enumerable.Range(1, 3).Select(k => CatalogueContent.Entry(k, Server.Address.ToString())).ToArray();
        CatalogueContent.Publish(Content, string.Concat(entries.Select(e => JsonRecords.Serialize(e) + "\n")), entries);
        Directory.CreateDirectory(Path.Combine(Content, "audios"));
        for (var k = 1; k <= 3; k++)
            File.WriteAllBytes(Path.Combine(Content, "audios", $"Podcast{k}.mp3"), [.. Enumerable.Range(0, Tamano).Select(i => (byte)((i * 7 + k) % 251))]);
    }

    private CatalogueApp Built(TimeSpan? idleTimeout = null)
    {
        Publish();
        var app = NewApp(idleTimeout: idleTimeout).Open();
        app.RunUntilBuilt();
        return app;
    }

    private static void RunUntilSettled(CatalogueApp app) =>
        app.App.RunUntil(() => !app.Pantalla.descargas!.EnCurso.Any(), "the downloads ended", limitSeconds: 120);

    [Fact]
    public void A_download_shows_its_progress_then_the_episode_shows_stored_everywhere_after_one_rebuild_and_one_event()
    {
        var app = Built();
        Server.Slow(Ruta);
        var barra = Download(app.Elements[0]).loadingDescargaImage!;
        var fills = new List<float>();

        Press(app.Elements[0]);
        Assert.False(app.Reproductor.noInteraccionPanel!.ActiveSelf, "The download holds input.");
        app.App.RunUntil(() =>
        {
            if (app.Pantalla.descargas!.Tiene(Episodio))
                fills.Add(barra.FillAmount);
            return app.Events.Count > 0;
        }, "the download", limitSeconds: 120);
        app.RunFor(1);

        var during = fills.Where(f => f is > 0f and < 1f).ToArray();
        Assert.True(during.Distinct().Count() >= 5, $"fill seen: {string.Join(", ", fills.Distinct())}");
        Assert.Equal(during.Order(), during);
        Assert.Equal(Served, File.ReadAllBytes(app.DataRoot + "Audios/" + Episodio));
        Assert.Equal([Episodio], Directory.GetFiles(app.DataRoot + "Audios").Select(Path.GetFileName));
        Assert.Equal(["Descargado_" + Episodio], app.Events);
        Assert.Equal(2, app.Lines.Count(l => l == "Cargar contenido"));
        Assert.False(app.Reproductor.noInteraccionPanel.ActiveSelf);

        // The rebuilt screen: a new list element and the lower slot that shows the same episode.
        var p = app.Pantalla;
        Assert.NotSame(barra, Download(app.Elements[0]).loadingDescargaImage);
        Assert.Equal("Guardado", Text(app.Elements[0], "EdoDescargaText"));
        Assert.Equal("Guardado", p.edoDescargaInferiorText[0]!.Content);
        Assert.True(Download(app.Elements[0]).yaTengoElAudioDescargado);
        Assert.True(Record(app.Elements[0].FindChild("PlayButton")).yaTengoElAudioDescargado);
        Assert.True(Record(p.btnPlayInferior[0]).yaTengoElAudioDescargado);
        Assert.Same(p.audioDescargadoSprite[1], app.Elements[0].FindChild("DownloadButton")!.GetRequired<Image>().Sprite);
        Assert.Equal("Descargar", Text(app.Elements[1], "EdoDescargaText"));
    }

    [Fact]
    public void A_press_on_a_stored_episode_only_asks_to_delete_it()
    {
        Publish();
        var app = NewApp();
        app.StoreEpisode(Episodio);
        app.Open().RunUntilBuilt();

        Press(app.Elements[0]);
        app.RunFor(0.5);

        Assert.Equal(SetIdAudio.TextoBorrar, app.Pantalla.mensajePanelLoadingText!.Content);
        Assert.True(app.Pantalla.seccionDeBotonesLoading!.ActiveSelf);
        Assert.False(app.Reproductor.noInteraccionPanel!.ActiveSelf);
        Assert.Equal(0, Server.Requests(Ruta));
        Assert.Equal(4, new FileInfo(app.DataRoot + "Audios/" + Episodio).Length);
        Assert.Empty(app.Events);
    }

    [Fact]
    public void A_press_offline_shows_the_error_for_five_seconds_and_blocks_nothing()
    {
        var app = Built();
        app.App.Reachability.IsReachable = false;
        var overlay = app.Pantalla.panelLoading!;

        Press(app.Elements[0]);

        Assert.False(app.Reproductor.noInteraccionPanel!.ActiveSelf);
        Assert.True(overlay.ActiveSelf);
        Assert.False(app.Pantalla.seccionDeBotonesLoading!.ActiveSelf);
        Assert.Equal(SetIdAudio.TextoErrorDescarga, app.Pantalla.mensajePanelLoadingText!.Content);
        app.RunFor(4.9);
        Assert.True(overlay.ActiveSelf);
        app.RunFor(0.2);
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(0, Server.Requests(Ruta));
        Assert.Empty(StoredNames(app));
    }

    [Fact]
    public void One_second_after_the_build_every_download_buttons_progress_image_shows_its_normal_picture()
    {
        var app = Built();
        var downloads = app.Runtime.LiveScenes.SelectMany(s => s.AllObjects()).Select(o => o.GetComponent<SetIdAudio>())
            .Where(r => r is { soyBtnDescarga: true, Owner.ActiveInHierarchy: true }).ToArray();
        Assert.Equal(6, downloads.Length);

        // The list elements, cloned by the build, first run on the frame after it.
        app.RunFor(1 + 1.5 / 60);

        Assert.All(downloads, d => Assert.Same(d!.spriteNormalSprite, d.loadingDescargaImage!.Sprite));
        Assert.NotNull(downloads[0]!.spriteNormalSprite);
    }

    [Theory]
    [InlineData("not found", "HTTP 404 Not Found")]
    [InlineData("stalled mid-body", "Tiempo de espera agotado: el servidor dejó de enviar datos durante 1 s")]
    public void A_failed_download_leaves_the_screen_as_it_was_and_usable_and_the_next_press_completes(string fault, string error)
    {
        var app = Built(idleTimeout: TimeSpan.FromSeconds(1));
        if (fault == "not found")
            Server.Fail(Ruta);
        else
            Server.Stall(Ruta);
        var element = app.Elements[0];
        var descarga = Download(element);
        var icono = element.FindChild("DownloadButton")!.GetRequired<Image>();
        var (picture, text) = (icono.Sprite, Text(element, "EdoDescargaText"));
        var fills = new List<float>();

        Press(element);
        app.App.RunUntil(() =>
        {
            fills.Add(descarga.loadingDescargaImage!.FillAmount);
            return !app.Pantalla.descargas!.Tiene(Episodio);
        }, "the download to fail", limitSeconds: 120);

        Assert.Equal(["error descargando audio: " + error], app.Lines.Where(l => l.StartsWith("error descargando", StringComparison.Ordinal)));
        Assert.Contains(error, app.Errors);
        Assert.True(app.Pantalla.panelLoading!.ActiveSelf);
        Assert.False(app.Pantalla.seccionDeBotonesLoading!.ActiveSelf);
        Assert.Equal(SetIdAudio.TextoErrorDescarga, app.Pantalla.mensajePanelLoadingText!.Content);
        Assert.Same(element, app.Elements[0]);
        Assert.Equal((picture, text), (icono.Sprite, Text(element, "EdoDescargaText")));
        Assert.False(descarga.yaTengoElAudioDescargado || Record(element.FindChild("PlayButton")).yaTengoElAudioDescargado);
        Assert.Equal(fills.Max(), descarga.loadingDescargaImage!.FillAmount);
        Assert.Equal(fault == "stalled mid-body", descarga.loadingDescargaImage.FillAmount > 0);
        Assert.Empty(StoredNames(app));
        Assert.Empty(app.Events);
        app.RunFor(5);
        Assert.False(app.Pantalla.panelLoading.ActiveSelf);

        Server.Normal(Ruta);
        Press(element);
        RunUntilSettled(app);
        Assert.Equal(Served, File.ReadAllBytes(app.DataRoot + "Audios/" + Episodio));
        // The stalled attempt kept its first bytes; the next one asked for the rest only.
        Assert.Equal(fault == "stalled mid-body" ? ["bytes=16384-"] : [], Server.Ranges(Ruta));
    }

    public static TheoryData<string> StorageFaults => StorageFault.CanMount ? new() { "read-only folder", "full disk" } : new() { "read-only folder" };

    [Theory]
    [MemberData(nameof(StorageFaults))]
    public void A_storage_failure_says_the_episode_could_not_be_saved_and_leaves_it_not_stored(string fault)
    {
        var app = Built();
        var audios = app.DataRoot + "Audios";
        using var refusing = fault == "full disk" ? StorageFault.Full(audios, 64) : StorageFault.ReadOnly(audios);
        var element = app.Elements[0];

        Press(element);
        RunUntilSettled(app);

        Assert.Equal(SetIdAudio.TextoErrorGuardado, app.Pantalla.mensajePanelLoadingText!.Content);
        Assert.True(app.Pantalla.panelLoading!.ActiveSelf);
        Assert.Contains(app.Errors, e => e.StartsWith("No se pudo guardar en este equipo: ", StringComparison.Ordinal));
        Assert.Equal("Descargar", Text(element, "EdoDescargaText"));
        Assert.False(Download(element).yaTengoElAudioDescargado || Record(element.FindChild("PlayButton")).yaTengoElAudioDescargado);
        Assert.Empty(StoredNames(app));
        Assert.Empty(app.Events);
        app.RunFor(5);
        Assert.False(app.Pantalla.panelLoading.ActiveSelf);
    }

    [Theory]
    [InlineData("the scene closes")]
    [InlineData("the app quits")]
    public void A_download_cut_by_the_scene_or_the_app_ending_resumes_on_the_next_press(string ending)
    {
        var app = Built();
        Server.Slow(Ruta);
        Press(app.Elements[0]);
        app.App.RunUntil(() => Download(app.Elements[0]).loadingDescargaImage!.FillAmount > 0.2f, "a fifth of the episode", limitSeconds: 120);

        if (ending == "the scene closes")
        {
            app.Runtime.Scenes.LoadNow(MainScene.Name);
            app.App.RunUntil(() => app.Lines.Count(l => l == "Cargar contenido") == 2, "the new scene built");
        }
        else
        {
            app.Runtime.Quit();
            app = Built();
        }

        var partial = PartialFile.PathOf(app.DataRoot + "Audios/" + Episodio);
        app.App.RunUntil(() => Released(partial), "the cancelled transfer to let go of its file", limitSeconds: 120);
        var kept = new FileInfo(partial).Length;
        Assert.InRange(kept, 16 * 1024, Tamano - 1);
        Assert.Empty(StoredNames(app));
        Assert.All(app.Elements, e => Assert.Equal("Descargar", Text(e, "EdoDescargaText")));

        Server.Normal(Ruta);
        Press(app.Elements[0]);
        RunUntilSettled(app);

        Assert.Equal([$"bytes={kept}-"], Server.Ranges(Ruta));
        Assert.Equal(Served, File.ReadAllBytes(app.DataRoot + "Audios/" + Episodio));
        Assert.False(File.Exists(partial));
        Assert.Equal(["Descargado_" + Episodio], app.Events);
    }

    /// <summary>Whether nothing holds the file open any more.</summary>
    private static bool Released(string path)
    {
        try
        {
            using var exclusive = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.None);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
