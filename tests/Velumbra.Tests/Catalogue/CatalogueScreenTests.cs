using Velumbra.Catalogue;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Player;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Catalogue;

public class CatalogueScreenTests : CatalogueTestBase
{
    private static string Text(SceneObject element, string child) => element.FindChild(child)!.GetRequired<Text>().Content;

    private static Button ButtonOf(SceneObject element, string child) => element.FindChild(child)!.GetRequired<Button>();

    private static SetIdAudio Record(SceneObject? o) => o!.GetRequired<SetIdAudio>();

    private static (int, string, string, bool) Fields(SetIdAudio s) => (s.idDelAudioElegido, s.audioNombre, s.urlDelAudioActivo, s.yaTengoElAudioDescargado);

    private CatalogueApp Built(int entries, bool offline = false, params int[] stored)
    {
        CatalogueContent.Publish(Content, entries);
        if (offline)
            NewApp().Open().RunUntilBuilt();
        var app = NewApp();
        foreach (var k in stored)
            app.StoreEpisode($"Podcast{k}.mp3");
        app.Open();
        app.App.Reachability.IsReachable = !offline;
        app.RunUntilBuilt();
        return app;
    }

    [Fact]
    public void Three_entries_online_fill_the_sections_the_list_and_the_play_order()
    {
        var app = Built(3);
        var p = app.Pantalla;

        Assert.Equal("Episodio 3", p.tituloPrincipalText!.Content);
        Assert.Equal("Dra. Invitada 3", p.entrevistadoPrincipalText!.Content);
        Assert.Equal("Descripción completa del episodio 3", p.descripcionPrincipalText!.Content);
        Assert.Equal("03/03/2026", p.fechaPrincipalText!.Content);
        Assert.Equal("13:00", p.duracionPrincipalText!.Content);
        Assert.Equal("Descargar", p.edoDescargaPrincipalText!.Content);
        Assert.Same(p.fotoPortada, p.fotoPrincipalImage!.Sprite!.Texture);
        Assert.Same(p.audioDescargadoSprite[0], p.btnDescargaPrincipal!.GetRequired<Image>().Sprite);
        Assert.Equal((2, "Podcast3.mp3", p.contListaAudios[2].audioURL), (Record(p.btnPlayPrincipal).idDelAudioElegido, Record(p.btnPlayPrincipal).audioNombre, Record(p.btnPlayPrincipal).urlDelAudioActivo));
        Assert.Equal(("Podcast3.mp3", p.contListaAudios[2].audioURL), (Record(p.btnDescargaPrincipal).audioNombre, Record(p.btnDescargaPrincipal).urlDelAudioActivo));

        Assert.Equal(["Episodio 1", "Episodio 2"], new[] { p.tituloInferiorText[0]!.Content, p.tituloInferiorText[1]!.Content });
        Assert.Equal(["Resumen 1", "Resumen 2"], new[] { p.descripcionCortaText[0]!.Content, p.descripcionCortaText[1]!.Content });
        Assert.Equal([0, 1], new[] { Record(p.btnPlayInferior[0]).idDelAudioElegido, Record(p.btnPlayInferior[1]).idDelAudioElegido });
        Assert.Same(p.fotosChicas[1], p.fotoInferiorImage[1]!.Sprite!.Texture);

        Assert.Equal(["Episodio 1", "Episodio 2", "Episodio 3"], app.Elements.Select(e => Text(e, "TituloText")));
        Assert.Equal(["Resumen 1", "Resumen 2", "Resumen 3"], app.Elements.Select(e => Text(e, "DescripcionText")));
        Assert.Equal(["11:00", "12:00", "13:00"], app.Elements.Select(e => Text(e, "DuracionText")));
        Assert.Equal([0f, 168f, 336f], app.Elements.Select(e => e.GetRequired<RectTransform>().AnchoredPosition.Y));
        Assert.All(app.Elements, e => Assert.Equal("Descargar", Text(e, "EdoDescargaText")));
        // The play order holds each element's own record, which its play button's agrees with.
        Assert.Equal(app.Elements.Select(Record), app.Reproductor.setIdAudiosScripts);
        Assert.Equal([0, 1, 2], app.Reproductor.setIdAudiosScripts.Select(s => s.GetIdAudio()));
        Assert.All(app.Elements, e => Assert.Equal(Fields(Record(e)), Fields(Record(e.FindChild("PlayButton")))));
        Assert.Same(app.Elements[1].FindChild("PlayButton"), Record(app.Elements[1].FindChild("DownloadButton")).btnPlay);
        Assert.False(p.seccionPrincipal!.ActiveSelf);
        Assert.False(p.elementoPodcasListaGO!.ActiveSelf);
    }

    [Theory]
    [InlineData(2, false, true, "Episodio 1")]
    [InlineData(1, false, false, "")]
    public void Fewer_than_three_entries_hide_the_slot_containers(int entries, bool slot0, bool slot1, string slot1Title)
    {
        var app = Built(entries);
        var p = app.Pantalla;

        Assert.Equal(slot0, p.espaciosAudiosAnteriores[0]!.ActiveSelf);
        Assert.Equal(slot1, p.espaciosAudiosAnteriores[1]!.ActiveSelf);
        Assert.Equal(slot1Title, p.tituloInferiorText[1]!.Content);
        Assert.Equal($"Episodio {entries}", p.tituloPrincipalText!.Content);
        Assert.Equal(entries, app.Elements.Count);
    }

    [Fact]
    public void In_local_mode_only_stored_episodes_are_usable_and_in_the_play_order()
    {
        var app = Built(5, offline: true, stored: [1, 3]);

        Assert.True(app.Pantalla.realizarDescargaInterna);
        Assert.Equal(["Guardado", "", "Guardado", "", ""], app.Elements.Select(e => Text(e, "EdoDescargaText") == "Guardado" ? "Guardado" : ""));
        Assert.Equal([true, false, true, false, false], app.Elements.Select(e => ButtonOf(e, "PlayButton").Interactable));
        Assert.Equal([true, false, true, false, false], app.Elements.Select(e => ButtonOf(e, "DownloadButton").Interactable));
        Assert.Equal([true, false, true, false, false], app.Elements.Select(e => Record(e.FindChild("PlayButton")).yaTengoElAudioDescargado));
        Assert.Same(app.Pantalla.audioDescargadoSprite[1], app.Elements[0].FindChild("DownloadButton")!.GetRequired<Image>().Sprite);
        Assert.Same(app.Pantalla.audioDescargadoSprite[0], app.Elements[1].FindChild("DownloadButton")!.GetRequired<Image>().Sprite);
        Assert.Equal([0, 2], app.Reproductor.setIdAudiosScripts.Select(s => s.idDelAudioElegido));
        // The latest entry is not stored while others are: its section is not usable.
        Assert.False(app.Pantalla.btnPlayPrincipal!.GetRequired<Button>().Interactable);
        Assert.Equal("Descargar", app.Pantalla.edoDescargaPrincipalText!.Content);
    }

    [Fact]
    public void In_local_mode_a_stored_latest_entry_listed_after_another_stored_file_shows_as_stored()
    {
        CatalogueContent.Publish(Content, 5);
        NewApp().Open().RunUntilBuilt();
        var app = NewApp();
        foreach (var k in new[] { 5, 1, 2, 3, 4 })
            app.StoreEpisode($"Podcast{k}.mp3");
        app.Open();
        app.App.Reachability.IsReachable = false;
        app.RunUntilBuilt();
        var p = app.Pantalla;

        Assert.True(p.nombreAudiosEnLista.IndexOf("Podcast5.mp3") > 0, $"the listing order was {string.Join(", ", p.nombreAudiosEnLista)}");
        Assert.Equal("Guardado", p.edoDescargaPrincipalText!.Content);
        Assert.True(p.btnPlayPrincipal!.GetRequired<Button>().Interactable);
        Assert.True(p.btnDescargaPrincipal!.GetRequired<Button>().Interactable);
        Assert.True(Record(p.btnDescargaPrincipal).yaTengoElAudioDescargado);
        Assert.Equal(5, p.CantDeAudiosDescargados);
    }

    [Fact]
    public void Deleting_the_only_stored_episode_asks_first_then_deletes_and_rebuilds()
    {
        var app = Built(3, stored: [3]);
        var p = app.Pantalla;
        Assert.Equal("Guardado", p.edoDescargaPrincipalText!.Content);
        var oldElements = app.Elements.ToArray();

        Record(p.btnDescargaPrincipal).ApreteBotonDescargar();
        Assert.True(p.panelLoading!.ActiveSelf);
        Assert.True(p.seccionDeBotonesLoading!.ActiveSelf);
        Assert.Equal("¿Seguro que desea borrar el podcast?", p.mensajePanelLoadingText!.Content);
        Assert.Equal("Podcast3.mp3", p.nombreDeAudioABorrar);
        Assert.True(File.Exists(app.DataRoot + "Audios/Podcast3.mp3"));

        p.seccionDeBotonesLoading.FindChild("BorrarButton")!.GetRequired<Button>().OnClick.Invoke();

        Assert.False(File.Exists(app.DataRoot + "Audios/Podcast3.mp3"));
        Assert.Equal(["Borrado_Podcast3.mp3"], app.Events);
        Assert.Empty(p.nombreAudiosEnLista);
        Assert.Equal("Descargar", p.edoDescargaPrincipalText.Content);
        Assert.False(Record(p.btnPlayPrincipal).yaTengoElAudioDescargado);
        Assert.Same(p.audioDescargadoSprite[0], p.btnDescargaPrincipal!.GetRequired<Image>().Sprite);
        Assert.False(p.panelLoading.ActiveSelf);
        Assert.Equal(3, app.Elements.Count);
        Assert.DoesNotContain(app.Elements, oldElements.Contains);
        Assert.Equal(2, app.Lines.Count(l => l == "Cargar contenido"));

        // A file already gone is no error: the event is sent and the screen rebuilt again.
        p.BorrarAudioEnDispositivo();
        Assert.Equal(2, app.Events.Count);
        app.RunFor(0.1);
        Assert.All(oldElements, e => Assert.True(e.IsDestroyed));
    }

    [Fact]
    public void The_overlay_cancel_closes_the_confirmation_without_deleting()
    {
        var app = Built(3, stored: [2]);
        Record(app.Elements[1].FindChild("DownloadButton")).ApreteBotonDescargar();

        app.Pantalla.seccionDeBotonesLoading!.FindChild("CancelarButton")!.GetRequired<Button>().OnClick.Invoke();

        Assert.False(app.Pantalla.panelLoading!.ActiveSelf);
        Assert.True(File.Exists(app.DataRoot + "Audios/Podcast2.mp3"));
        Assert.Empty(app.Events);
    }

    [Fact]
    public void A_pending_five_second_hide_takes_away_a_later_confirmation()
    {
        var app = Built(3, stored: [3]);
        var p = app.Pantalla;
        p.ControlPantallaDeCarga("Error actualizando, por favor revise su conexión a internet", false);
        app.Reproductor.StartTask(p.QuitandoPantalla());
        var start = app.Runtime.Time;

        app.RunFor(3);
        Record(p.btnDescargaPrincipal).ApreteBotonDescargar();
        var askedAt = app.Runtime.Time;
        app.App.RunUntil(() => !p.panelLoading!.ActiveSelf, "the overlay hidden");

        Assert.InRange(askedAt - start, 3, 3 + 2.0 / 60);
        Assert.InRange(app.Runtime.Time - askedAt, 2 - 2.0 / 60, 2 + 2.0 / 60);
        Assert.Equal("¿Seguro que desea borrar el podcast?", p.mensajePanelLoadingText!.Content);
    }

    [Fact]
    public void The_list_sizer_applies_the_count_when_the_content_is_next_enabled()
    {
        var app = Built(5);
        var content = app.Pantalla.espacioListadoPodcastGO!;
        var sizer = content.GetRequired<AjustarTamanoContent>();

        Assert.Equal(5, sizer.cantPrefabs);
        Assert.Equal(168, sizer.tamanoNormal);
        Assert.Equal(840f, content.GetRequired<RectTransform>().SizeDelta.Y);

        // A build that completes no element keeps the count, and so the height.
        app.Pantalla.elementoPodcasListaGO!.FindChild("TituloText")!.Name = "Otro";
        app.Pantalla.ActualizarContenido();
        Assert.Contains("no cargo los audios en la lista", app.Lines);
        Assert.Empty(app.Elements);
        Assert.Equal(5, sizer.cantPrefabs);
        Assert.False(app.Pantalla.panelLoading!.ActiveSelf);

        sizer.cantPrefabs = 2;
        Assert.Equal(840f, content.GetRequired<RectTransform>().SizeDelta.Y);
        content.SetActive(false);
        content.SetActive(true);
        Assert.Equal(336f, content.GetRequired<RectTransform>().SizeDelta.Y);
    }

    [Fact]
    public void A_list_element_that_cannot_be_completed_ends_the_list_there_and_its_play_button_leaves_the_play_order()
    {
        var app = Built(4, stored: [2]);
        // Only a stored episode's element uses this child, after its play button was filled.
        app.Pantalla.elementoPodcasListaGO!.FindChild("EdoDescargaText")!.Name = "Otro";

        app.Pantalla.ActualizarContenido();

        Assert.Single(app.Elements);
        Assert.Equal(1, app.Pantalla.espacioListadoPodcastGO!.GetRequired<AjustarTamanoContent>().cantPrefabs);
        Assert.Equal([Record(app.Elements[0])], app.Reproductor.setIdAudiosScripts);
        Assert.Contains("no cargo los audios en la lista", app.Lines);
        Assert.False(app.Pantalla.panelLoading!.ActiveSelf);
    }

    public static TheoryData<string, byte[]> BadThumbnails => new()
    {
        { "smaller than the cut", CatalogueContent.Png(256, 256) },
        { "an HTML page", "<!DOCTYPE html><html><body>Inicie sesión en la red del hotel</body></html>"u8.ToArray() },
        { "zero bytes", [] },
        { "random bytes", RandomBytes(2048) },
    };

    [Theory]
    [MemberData(nameof(BadThumbnails))]
    public void A_bad_thumbnail_in_the_middle_leaves_its_entry_without_a_picture_and_the_list_goes_on(string kind, byte[] thumbnail)
    {
        CatalogueContent.Publish(Content, 5);
        File.WriteAllBytes(Path.Combine(Content, "miniaturas", "mini3.png"), thumbnail);
        var app = NewApp().Open();

        app.RunUntilBuilt();

        Assert.Equal(["Episodio 1", "Episodio 2", "Episodio 3", "Episodio 4", "Episodio 5"], app.Elements.Select(e => Text(e, "TituloText")));
        Assert.Equal([true, true, false, true, true], app.Elements.Select(e => e.FindChild("FotoImage")!.GetRequired<Image>().Sprite != null));
        Assert.Equal(5, app.Reproductor.setIdAudiosScripts.Count);
        Assert.Equal(5, app.Pantalla.espacioListadoPodcastGO!.GetRequired<AjustarTamanoContent>().cantPrefabs);
        // Entry 3 is lower slot 0 of five entries.
        Assert.Null(app.Pantalla.fotoInferiorImage[0]!.Sprite);
        Assert.DoesNotContain("no cargo los audios en la lista", app.Lines);
        Assert.False(app.Pantalla.panelLoading!.ActiveSelf);
        Assert.Equal(kind != "smaller than the cut", app.Errors.Any(e => e.StartsWith("la imagen mini3.png no es una imagen", StringComparison.Ordinal)));
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void Playing_an_entry_fills_the_player_panel_from_its_position()
    {
        var app = Built(5);
        var p = app.Pantalla;
        Assert.False(p.panelDeAudioReproducido!.ActiveSelf);

        p.LlenarContenidoReproductor(4);

        Assert.True(p.panelDeAudioReproducido.ActiveSelf);
        Assert.Equal("Episodio 5", p.tituloUnoAudioText!.Content);
        Assert.Equal("Episodio 5", p.tituloDosAudioText!.Content);
        Assert.Equal("Descripción completa del episodio 5", p.descripcionAudioActivoText!.Content);
        Assert.Same(p.fotosChicas[4], p.fotoACambiarImage!.Sprite!.Texture);
    }

    [Fact]
    public void Episode_buttons_take_their_folder_at_first_run_and_download_buttons_their_normal_picture_a_second_later()
    {
        var app = NewApp();
        CatalogueContent.Publish(Content, 1);
        app.Open();
        app.App.Host.Step();
        var download = Record(app.Pantalla.btnDescargaPrincipal);
        var play = Record(app.Pantalla.btnPlayPrincipal);

        Assert.Equal(app.App.Services.DataDirectory.Path + "/Saves/Audios/", download.pathGeneral);
        Assert.Equal(download.pathGeneral, play.pathGeneral);
        Assert.Null(download.loadingDescargaImage!.Sprite);
        app.RunFor(1);
        Assert.NotNull(download.spriteNormalSprite);
        Assert.Same(download.spriteNormalSprite, download.loadingDescargaImage.Sprite);
    }

    [Fact]
    public void The_built_list_is_sized_to_scroll_through_every_entry_and_draws_only_the_rows_in_view()
    {
        var app = Built(40);
        app.App.Host.Step();
        var viewport = app.Pantalla.espacioListadoPodcastGO!.Parent!;

        Assert.Contains("Episodio 1", app.DrawnTexts);
        Assert.Contains("Resumen 3", app.DrawnTexts);
        Assert.DoesNotContain("Resumen 10", app.DrawnTexts);
        Assert.DoesNotContain("Preparando los episodios…", app.DrawnTexts);

        viewport.GetRequired<Engine.UI.Scrolling.ScrollView>().ScrollToEnd();
        app.App.Host.Step();

        Assert.Contains("Resumen 40", app.DrawnTexts);
        Assert.DoesNotContain("Resumen 30", app.DrawnTexts);
        var last = app.Ui.WorldRect(app.Elements[^1]);
        Assert.Equal(app.Ui.WorldRect(viewport).Bottom, last.Bottom, 0.01f);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("\uFEFF1", false)]
    public void The_switch_page_shows_or_hides_the_logo(string body, bool shown)
    {
        Server.SwitchBody = body;
        var app = Built(1);

        Assert.Equal(shown, app.Pantalla.logo!.Enabled);
        Assert.Equal(shown, app.Lines.Contains("logo"));
    }
}
