using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Player;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Catalogue;

/// <summary>Long catalogues: the list is built over several frames and its pictures exist only near the view.</summary>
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
    public void A_row_scrolled_into_view_shows_its_picture_cut_at_512_and_a_row_left_far_behind_lets_its_pixels_go()
    {
        var app = BuiltAndFinished(300);
        var first = Photo(app.Elements[0]).Sprite!;
        app.App.RunUntil(() => first.Texture.HasPixels, "the first row's picture made");
        var picture = Photo(app.Elements[250]).Sprite!;
        Assert.False(picture.Texture.HasPixels);

        Scroller(app).Offset = 250 * 168;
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
    public void Ten_thousand_entries_build_every_element_and_the_play_order_and_a_rebuild_after_a_deletion_keeps_the_scroll_position()
    {
        const int entries = 10_000;
        var app = BuiltAndFinished(entries, stored: [7001]);

        Assert.Equal(Enumerable.Range(1, entries).Select(k => $"Episodio {k}"), app.Elements.Select(Title));
        Assert.Equal(app.Elements.Select(e => e.FindChild("PlayButton")!.GetRequired<SetIdAudio>()), app.Reproductor.setIdAudiosScripts);
        Assert.Equal("Guardado", app.Elements[7000].FindChild("EdoDescargaText")!.GetRequired<Text>().Content);

        Scroller(app).Offset = 7000 * 168;
        app.App.Host.Step();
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
        Assert.Equal(Enumerable.Range(1, entries).Select(k => $"Episodio {k}"), app.Elements.Select(Title));
        Assert.Equal(app.Elements.Select(e => e.FindChild("PlayButton")!.GetRequired<SetIdAudio>()), app.Reproductor.setIdAudiosScripts);
        Assert.Equal("Descargar", app.Elements[7000].FindChild("EdoDescargaText")!.GetRequired<Text>().Content);
        Assert.Empty(app.Errors);
    }
}
