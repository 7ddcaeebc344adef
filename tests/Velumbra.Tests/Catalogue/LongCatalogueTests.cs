using Velumbra.Catalogue.Search;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Player;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Catalogue;

/// <summary>Long catalogues: the list is built over several frames, and its rows' widgets and pictures exist only near the view.</summary>
public class LongCatalogueTests : CatalogueTestBase
{
    private static string Title(SceneObject row) => row.FindChild("TituloText")!.GetRequired<Text>().Content;

    private static Image Photo(SceneObject row) => row.FindChild("FotoImage")!.GetRequired<Image>();

    private CatalogueApp BuiltAndFinished(int entries, params int[] stored)
    {
        CatalogueContent.Publish(Content, entries);
        var app = NewApp();
        foreach (var k in stored)
            app.StoreEpisode($"Podcast{k}.mp3");
        app.Open();
        app.App.RunUntil(() => app.Built, "the episode screen built", 120);
        app.RunUntilListed(entries);
        app.App.Host.Step();
        return app;
    }

    private static ScrollView Scroller(CatalogueApp app) => app.Pantalla.espacioListadoPodcastGO!.Parent!.GetRequired<ScrollView>();

    private static IEnumerable<string> DrawnTitles(CatalogueApp app) =>
        app.Ui.DrawList.OfType<DrawText>().Select(t => t.Text).Where(t => t.StartsWith("Episodio ", StringComparison.Ordinal));

    [Fact]
    public void While_the_thumbnails_are_held_no_more_than_a_thousand_image_loads_wait_and_all_end_once_released()
    {
        const int entries = 1500;
        CatalogueContent.Publish(Content, entries);
        // Every thumbnail held: which ones take the six connections first is the client's choice.
        string[] held = [.. Enumerable.Range(1, entries).Select(k => $"miniaturas/mini{k}.png")];
        foreach (var path in held)
            Server.Hold(path);
        var app = NewApp().Open();

        app.App.RunUntil(() => held.Count(p => Server.Requests(p) > 0) >= 6, "six thumbnails asked for", 60);
        app.RunFor(3);
        Assert.InRange(app.Runtime.RunningTaskCount, 1000, 1100);
        Assert.Equal(0, app.Pantalla.CantDeImagesADescargar);

        foreach (var path in held)
            Server.Release(path);
        app.App.RunUntil(() => app.Built, "the episode screen built", 120);
        app.RunUntilListed(entries);
    }

    [Fact]
    public void A_row_scrolled_into_view_gets_its_widgets_and_its_picture_cut_at_512_and_a_row_left_far_behind_lets_its_pixels_go()
    {
        var app = BuiltAndFinished(300);
        var first = Photo(app.Elements[0]).Sprite!;
        app.App.RunUntil(() => first.Texture.HasPixels, "the first row's picture made");
        Assert.Empty(app.Elements[250].Children);

        Scroller(app).Offset = 250 * 168;
        app.App.Host.Step();
        var picture = Photo(app.Elements[250]).Sprite!;
        app.App.RunUntil(() => picture.Texture.HasPixels, "the picture of the row scrolled to made");
        app.App.Host.Step();

        Assert.Contains("Episodio 251", DrawnTitles(app));
        Assert.Contains(app.Ui.DrawList.OfType<DrawImage>(), d => ReferenceEquals(d.Texture, picture.Texture));
        Assert.Equal((512, 512), (picture.Texture.Width, picture.Texture.Height));
        Assert.Equal(new RectF(0, 0, 512, 512), picture.Rect);

        app.RunFor(app.Pictures.FarSeconds + 1);
        Assert.False(first.Texture.HasPixels);
        Assert.False(first.Texture.IsUnloaded);
        Assert.True(picture.Texture.HasPixels);
        Assert.InRange(app.Pictures.ResidentCount, 1, 40);
    }

    [Fact]
    public void Only_the_rows_near_the_view_and_the_two_ends_carry_widgets_and_a_row_left_far_behind_is_bare_again()
    {
        var app = BuiltAndFinished(1000);
        var view = app.Ui.WorldRect(Scroller(app).Owner);

        foreach (var row in new[] { 500, 20 })
        {
            Scroller(app).Offset = row * 168;
            app.App.Host.Step();
            var built = Built(app);
            var inView = Enumerable.Range(0, 1000).Where(k => app.Ui.WorldRect(app.Elements[k]).Bottom > view.Y && app.Ui.WorldRect(app.Elements[k]).Y < view.Bottom).ToArray();
            Assert.Subset(built.ToHashSet(), inView.ToHashSet());
            Assert.Contains(0, built);
            Assert.Contains(999, built);
            // The view, a screen either side, the two ends.
            Assert.InRange(built.Length, inView.Length + 2, 3 * inView.Length + 4);
            Assert.All(built.Where(k => k is not 0 and not 999), k => Assert.InRange(k, row - 2 * inView.Length, row + 3 * inView.Length));
        }

        Assert.Empty(app.Elements[500].Children);
        // Rows let go leave no mark or transfer row behind them.
        Assert.Empty(app.Pantalla.listeningRows!.MarksOf("Podcast501.mp3"));
        Assert.Single(app.Pantalla.listeningRows!.MarksOf("Podcast21.mp3"));
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void Widgets_let_go_far_away_fill_the_rows_that_come_near_as_the_template_left_them()
    {
        var app = BuiltAndFinished(1000, stored: [501]);
        Scroller(app).Offset = 500 * 168;
        app.App.Host.Step();
        var estado = app.Elements[500].FindChild("EdoDescargaText")!.GetRequired<Text>();
        Assert.Equal("Guardado", estado.Content);

        Scroller(app).Offset = 20 * 168;
        app.App.Host.Step();

        // The stored row's widgets now show another episode, not stored, and no clone was made for it.
        var fila = estado.Owner.Parent!;
        Assert.Contains(fila, app.Elements);
        var entrada = fila.GetRequired<SetIdAudio>().idDelAudioElegido;
        Assert.InRange(entrada, 0, 100);
        Assert.Equal($"Episodio {entrada + 1}", Title(fila));
        Assert.Equal("Descargar", estado.Content);
        Assert.Same(app.Pantalla.audioDescargadoSprite[0], fila.FindChild("DownloadButton")!.GetRequired<Image>().Sprite);
        Assert.All(new[] { "PlayButton", "DownloadButton" }, b =>
        {
            Assert.False(fila.FindChild(b)!.GetRequired<SetIdAudio>().yaTengoElAudioDescargado);
            Assert.True(fila.FindChild(b)!.GetRequired<Button>().Interactable);
            Assert.Equal($"Podcast{entrada + 1}.mp3", fila.FindChild(b)!.GetRequired<SetIdAudio>().audioNombre);
        });
        Assert.Single(app.Pantalla.listeningRows!.MarksOf($"Podcast{entrada + 1}.mp3"));

        Scroller(app).Offset = 500 * 168;
        app.App.Host.Step();
        Assert.Equal("Guardado", app.Elements[500].FindChild("EdoDescargaText")!.GetRequired<Text>().Content);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void A_search_keeps_the_widgets_of_the_rows_it_leaves_near_the_view_and_lets_go_of_those_it_hides()
    {
        var app = BuiltAndFinished(1000);
        app.App.RunUntil(() => app.Pantalla.Indice != null, "the search index made");
        Scroller(app).Offset = 500 * 168;
        app.App.Host.Step();
        var title = app.Elements.Single(e => e.GetRequired<SetIdAudio>().audioNombre == "Podcast501.mp3").FindChild("TituloText");
        Assert.NotNull(title);

        // "50" begins 50 and 500 to 509: eleven rows, all in or near the view once the list is that short.
        app.Pantalla.MostrarEpisodios("episodio 50", FiltroEpisodios.Todos, OrdenEpisodios.MasAntiguos);
        app.App.Host.Step();

        int[] shown = [49, .. Enumerable.Range(499, 10)];
        Assert.Equal(shown, app.Pantalla.Mostrados);
        Assert.Equal(shown.Select(k => $"Podcast{k + 1}.mp3"), app.Reproductor.setIdAudiosScripts.Select(s => s.audioNombre));
        Assert.Same(title, Row(app, 500).FindChild("TituloText"));
        Assert.All(shown, k => Assert.Equal($"Episodio {k + 1}", Title(Row(app, k))));
        Assert.Equal([.. shown], Built(app).Order());

        app.Pantalla.MostrarEpisodios("", FiltroEpisodios.Todos, OrdenEpisodios.MasAntiguos);
        app.App.Host.Step();
        Assert.Equal(1000, app.Pantalla.Mostrados.Count);
        Assert.Contains(0, Built(app));
        Assert.Equal("Episodio 1", Title(app.Elements[0]));
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void The_row_holding_the_keyboard_keeps_its_widgets_far_from_the_view_and_Tab_goes_on_from_it_to_the_next_row()
    {
        var app = BuiltAndFinished(1000);
        Scroller(app).Offset = 500 * 168;
        app.App.Host.Step();
        var play = app.Elements[501].FindChild("PlayButton")!.GetRequired<Button>();
        app.Ui.FocusControl(play);
        app.App.Host.Step();

        Scroller(app).Offset = 100 * 168;
        app.RunFor(1);
        Assert.Same(play, app.Ui.KeyFocus);
        Assert.DoesNotContain(502, Built(app));

        foreach (var (row, button) in new[] { (501, "DownloadButton"), (502, "PlayButton"), (502, "DownloadButton"), (503, "PlayButton") })
        {
            app.Ui.Input.Enqueue(new KeyPressed(Key.Tab));
            app.App.Host.Step();
            Assert.Same(app.Elements[row].FindChild(button)?.GetComponent<Button>(), app.Ui.KeyFocus);
        }

        Assert.Empty(app.Elements[100].Children);
    }

    /// <summary>The catalogue positions whose list elements carry their widgets.</summary>
    private static int[] Built(CatalogueApp app) =>
        [.. app.Elements.Where(e => e.Children.Count > 0).Select(e => e.GetRequired<SetIdAudio>().idDelAudioElegido)];

    private static SceneObject Row(CatalogueApp app, int entry) => app.Elements.Single(e => e.GetRequired<SetIdAudio>().idDelAudioElegido == entry);

    [Fact]
    public void Ten_thousand_entries_build_every_element_and_the_play_order_and_a_rebuild_after_a_deletion_keeps_the_scroll_position()
    {
        const int entries = 10_000;
        var app = BuiltAndFinished(entries, stored: [7001]);

        Assert.Equal(Enumerable.Range(1, entries).Select(k => $"Podcast{k}.mp3"), app.Elements.Select(e => e.GetRequired<SetIdAudio>().audioNombre));
        Assert.Equal(app.Elements.Select(e => e.GetRequired<SetIdAudio>()), app.Reproductor.setIdAudiosScripts);
        Assert.True(app.Elements[7000].GetRequired<SetIdAudio>().yaTengoElAudioDescargado);

        Scroller(app).Offset = 7000 * 168;
        app.App.Host.Step();
        Assert.Equal("Episodio 7001", Title(app.Elements[7000]));
        Assert.Equal("Guardado", app.Elements[7000].FindChild("EdoDescargaText")!.GetRequired<Text>().Content);
        var before = DrawnTitles(app).ToArray();
        Assert.Contains("Episodio 7001", before);

        app.Pantalla.nombreDeAudioABorrar = "Podcast7001.mp3";
        app.Pantalla.BorrarAudioEnDispositivo();
        app.App.Host.Step();

        // The rows in view are rebuilt first, in the frame of the deletion.
        Assert.Equal(7000 * 168, Scroller(app).Offset);
        Assert.Equal(before, DrawnTitles(app));
        Assert.InRange(app.Elements.Count, 1, entries - 1);

        app.RunUntilListed(entries);
        Assert.Equal(Enumerable.Range(1, entries).Select(k => $"Podcast{k}.mp3"), app.Elements.Select(e => e.GetRequired<SetIdAudio>().audioNombre));
        Assert.Equal(app.Elements.Select(e => e.GetRequired<SetIdAudio>()), app.Reproductor.setIdAudiosScripts);
        Assert.Equal("Descargar", app.Elements[7000].FindChild("EdoDescargaText")!.GetRequired<Text>().Content);
        Assert.Empty(app.Errors);
    }
}
