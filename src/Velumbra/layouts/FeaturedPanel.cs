using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Platform;
using Velumbra.Player;
using Velumbra.Screens;
using static Velumbra.Engine.UI.Kit.LayoutKit;
using static Velumbra.Layouts.Palette;

namespace Velumbra.Layouts;

/// <summary>
/// The featured-interview panel: the interview the date selects, large, with its play button; below it the series,
/// the released interviews as small cards (the element objects) and the coming ones as notices (the message objects).
/// </summary>
public static class FeaturedPanel
{
    private const float Pad = 24;
    private const float Serie = 128;
    private const float MinPicture = 120;
    private const float MinDescription = 60;

    public static ControlAudioPorFecha Build(SceneObject panel, AppPictures? pictures, ScreenReflow reflow)
    {
        var column = panel.AddComponent<Stack>();
        // As high as the panel, or as its parts need when the window is lower: the panel then scrolls it.
        var card = Column(panel, "TarjetaDestacada", Place.Auto with { Weight = 1 }, gap: 16, padding: Edges.All(Pad));
        Paint(card.Owner, EpisodeCard);
        var f = card.Owner.AddComponent<ControlAudioPorFecha>();
        var fotos = Enumerable.Range(0, 4).Select(k => pictures?.GetWhenShown($"destacado-{k}.jpg")).ToArray();
        f.spritesImgPrincipal_Sprite = fotos;

        // The picture, 16:9, beside the texts, the play button at their foot.
        var heading = Row(card.Owner, "Heading", Place.Auto, align: Align.Start);
        var foto = Picture(heading.Owner, "imgPrincipal_Image", Place.Grow(), null, keepAspect: false);
        f.imgPrincipal_Image = foto;
        var textos = Column(heading.Owner, "Textos", Place.Sized(0, float.NaN) with { Weight = 1 }, gap: 4, padding: new Edges(Pad, 0, 0, 0));
        // As high as the picture, so that the play button stands at its foot.
        textos.Owner.GetRequired<LayoutItem>().Align = Align.Stretch;
        Label(textos.Owner, "EntrevistaDestacadaText", Place.Sized(0, 22), "ENTREVISTA DESTACADA", new TextStyle(TypeScale.Small, Accent));
        f.titulo_Text = Label(textos.Owner, "titulo_Text", Place.Sized(0, 80), "", new TextStyle(TypeScale.Section, Ink));
        f.subtitulo_Text = Label(textos.Owner, "subtitulo_Text", Place.Sized(0, 28), "", new TextStyle(TypeScale.Label, Brand));
        var fechas = Row(textos.Owner, "Dates", Place.Sized(float.NaN, 22), gap: 10).Owner;
        f.fechaMostrada_Text = Label(fechas, "fechaMostrada_Text", Place.Sized(160, 22), "", new TextStyle(TypeScale.Body, Grey));
        f.duracion_Text = Label(fechas, "duracion_Text", Place.Sized(120, 22), "", new TextStyle(TypeScale.Body, Grey));
        Node(textos.Owner, "Space", Place.Grow(1, 8));
        var play = Button(textos.Owner, "btnPlayAudio_GO", Place.Sized(170, 48), Looks.Pill(States.Brand), "▶ Escuchar");
        play.Owner.GetRequired<LayoutItem>().Align = Align.Start;
        play.OnClick.Add(play.Owner.AddComponent<IdDelBotonPlayGeneral>().Reproducir);
        f.btnPlayAudio_GO = play.Owner;
        f.descripcion_Tex = Label(card.Owner, "descripcion_Tex", Place.Sized(0, MinDescription) with { Weight = 1 }, "", new TextStyle(TypeScale.Body, Ink));

        var serie = Column(card.Owner, "Serie", Place.Sized(float.NaN, Serie), gap: 8).Owner;
        Label(serie, "SerieText", Place.Sized(0, 24), "La serie", new TextStyle(TypeScale.Body, Brand));
        // The series in one line of cards as wide as the line allows, up to 300 each.
        var fila = Wrap(serie, "Fila", Place.Grow(), gap: 12, columnWidth: 100, widestColumn: 300).Owner;
        f.goElementosActivos_GO = Enumerable.Range(0, 4).Select(k => Element(fila, k, fotos[k])).ToArray();
        f.goMensajes_GO = Enumerable.Range(0, 3).Select(j => Message(fila, j)).ToArray();

        reflow.forms.Add(r => ChooseForm(r, column, f, foto, textos, serie));
        return f;
    }

    /// <summary>A released interview: its picture, title and date.</summary>
    private static SceneObject Element(SceneObject fila, int k, Engine.UI.Textures.Sprite? foto)
    {
        var e = EntrevistaDestacada.PorEstado[k];
        var o = Row(fila, $"goElementosActivos{k}", Place.Sized(0, Serie - 32), gap: 10, padding: Edges.All(8)).Owner;
        Paint(o, new Surface(FieldBackground, Radii.Row));
        Picture(o, "Foto", Place.Sized(142, 80), foto, keepAspect: false);
        var textos = Column(o, "Textos", Place.Grow()).Owner;
        Label(textos, "Titulo", Place.Sized(0, 58), e.Titulo, new TextStyle(TypeScale.Small, Ink));
        Label(textos, "Fecha", Place.Sized(0, 20), e.Fecha, new TextStyle(TypeScale.Small, Grey));
        return o;
    }

    /// <summary>The notice of the interview after the <paramref name="j"/>-th: it comes out on its date.</summary>
    private static SceneObject Message(SceneObject fila, int j)
    {
        var o = Column(fila, $"goMensajes{j}", Place.Sized(0, Serie - 32), gap: 6, padding: Edges.All(16)).Owner;
        Paint(o, new Surface(Background, Radii.Row));
        Label(o, "Proxima", Place.Sized(0, 22), "Próxima entrevista", new TextStyle(TypeScale.Small, Brand));
        Label(o, "Fecha", Place.Sized(0, 22), EntrevistaDestacada.PorEstado[j + 1].Fecha, new TextStyle(TypeScale.Body, Ink));
        return o;
    }

    /// <summary>
    /// The card for a window: the series under the description while the window is high enough; the picture up to half
    /// the card's width (less on a narrow one) and no higher than leaves the description a few lines; smaller type on
    /// a narrow window.
    /// </summary>
    private static void ChooseForm(Reflow r, Stack column, ControlAudioPorFecha f, Image foto, Stack textos, SceneObject serie)
    {
        var top = r.Narrow ? 12 : 16;
        column.Padding = new Edges(r.Narrow ? 16 : 24, top, r.Narrow ? 16 : 24, top);
        var ch = r.ContentHeight - 2 * top;
        var conSerie = ch >= (r.Narrow ? 440 : 480);
        serie.SetActive(conSerie);
        var libre = ch - 2 * Pad - (conSerie ? Serie + Pad : 0);
        var share = r.Narrow ? 0.42f : 0.5f;
        (Place.Grow(share) with { Least = MinPicture, Most = Math.Max(MinPicture, (libre - 96) * 16 / 9), Aspect = 16f / 9 }).Apply(foto.Owner);
        (Place.Sized(0, float.NaN) with { Weight = 1 - share }).Apply(textos.Owner);
        f.titulo_Text!.FontSize = r.Narrow ? TypeScale.Label : TypeScale.Section;
        Place.Sized(0, r.Narrow ? 56 : 80).Apply(f.titulo_Text.Owner);
        f.descripcion_Tex!.FontSize = r.Narrow ? TypeScale.Small : TypeScale.Body;
    }
}
