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
        var card = Panel(panel, "TarjetaDestacada", Place.Box(24, 16, 1232, 700), TarjetaEpisodio);
        var f = card.AddComponent<ControlAudioPorFecha>();
        var fotos = Enumerable.Range(0, 4).Select(k => pictures?.GetWhenShown($"destacado-{k}.jpg")).ToArray();
        f.spritesImgPrincipal_Sprite = fotos;
        f.imgPrincipal_Image = Picture(card, "imgPrincipal_Image", Place.Box(Pad, Pad, 480, 270), null, keepAspect: false);

        var textos = Node(card, "Textos", Place.Box(528, Pad, 680, 270));
        var kicker = Label(textos, "EntrevistaDestacadaText", Place.Box(0, 0, 680, 20), "ENTREVISTA DESTACADA", new TextStyle(TypeScale.Small, Acento));
        f.titulo_Text = Label(textos, "titulo_Text", Place.Box(0, 26, 680, 80), "", new TextStyle(TypeScale.Section, Tinta));
        f.subtitulo_Text = Label(textos, "subtitulo_Text", Place.Box(0, 110, 680, 26), "", new TextStyle(TypeScale.Label, Marca));
        f.fechaMostrada_Text = Label(textos, "fechaMostrada_Text", Place.Box(0, 142, 220, 22), "", new TextStyle(TypeScale.Body, Gris));
        f.duracion_Text = Label(textos, "duracion_Text", Place.Box(230, 142, 200, 22), "", new TextStyle(TypeScale.Body, Gris));
        var play = Button(textos, "btnPlayAudio_GO", Place.Box(0, 180, 170, 48), Looks.Pill(States.Brand), "▶ Escuchar");
        play.OnClick.Add(play.Owner.AddComponent<IdDelBotonPlayGeneral>().Reproducir);
        f.btnPlayAudio_GO = play.Owner;
        f.descripcion_Tex = Label(card, "descripcion_Tex", Place.Box(Pad, 310, 1184, 120), "", new TextStyle(TypeScale.Body, Tinta));

        var serie = Node(card, "Serie", Place.Box(Pad, 540, 1184, Serie));
        Label(serie, "SerieText", Place.Box(0, 0, 400, 24), "La serie", new TextStyle(TypeScale.Body, Marca));
        // The series in one line of cards as wide as the line allows, up to 300 each.
        var fila = Wrap(serie, "Fila", Place.Box(0, 32, 1184, Serie - 32), gap: 12, columnWidth: 100, widestColumn: 300).Owner;
        f.goElementosActivos_GO = Enumerable.Range(0, 4).Select(k => Element(fila, k, fotos[k])).ToArray();
        f.goMensajes_GO = Enumerable.Range(0, 3).Select(j => Message(fila, j)).ToArray();

        reflow.forms.Add(r => Arrange(r, card, f, textos, kicker, serie, fila));
        return f;
    }

    /// <summary>A released interview: its picture, title and date.</summary>
    private static SceneObject Element(SceneObject fila, int k, Engine.UI.Textures.Sprite? foto)
    {
        var e = EntrevistaDestacada.PorEstado[k];
        var o = Row(fila, $"goElementosActivos{k}", Place.Sized(0, Serie - 32), gap: 10, padding: Edges.All(8)).Owner;
        Paint(o, new Surface(Campo, Radio.Fila));
        Picture(o, "Foto", Place.Sized(142, 80), foto, keepAspect: false);
        var textos = Column(o, "Textos", Place.Grow()).Owner;
        Label(textos, "Titulo", Place.Sized(0, 58), e.Titulo, new TextStyle(TypeScale.Small, Tinta));
        Label(textos, "Fecha", Place.Sized(0, 20), e.Fecha, new TextStyle(TypeScale.Small, Gris));
        return o;
    }

    /// <summary>The notice of the interview after the <paramref name="j"/>-th: it comes out on its date.</summary>
    private static SceneObject Message(SceneObject fila, int j)
    {
        var o = Column(fila, $"goMensajes{j}", Place.Sized(0, Serie - 32), gap: 6, padding: Edges.All(16)).Owner;
        Paint(o, new Surface(Fondo, Radio.Fila));
        Label(o, "Proxima", Place.Sized(0, 22), "Próxima entrevista", new TextStyle(TypeScale.Small, Marca));
        Label(o, "Fecha", Place.Sized(0, 22), EntrevistaDestacada.PorEstado[j + 1].Fecha, new TextStyle(TypeScale.Body, Tinta));
        return o;
    }

    private static void Arrange(Reflow r, SceneObject card, ControlAudioPorFecha f, SceneObject textos, Text kicker, SceneObject serie, SceneObject fila)
    {
        var m = r.Narrow ? 16 : 24;
        var cw = r.Width - 2 * m;
        var ch = r.ContentHeight - 2 * (r.Narrow ? 12 : 16);

        var conSerie = ch >= (r.Narrow ? 440 : 480);
        serie.SetActive(conSerie);
        var libre = ch - 2 * Pad - (conSerie ? Serie + Pad : 0);
        // The picture takes up to half the card, 16:9, leaving the description at least a few lines.
        var pw = Math.Max(MinPicture, Math.Min(cw * (r.Narrow ? 0.42f : 0.5f) - Pad, (libre - 96) * 16 / 9));
        var ph = pw * 9 / 16;
        var alto = r.Narrow ? 56 : 80;
        var dy = Pad + Math.Max(ph, 148 + alto) + 16;
        // A window too low for the card makes it taller than the panel, which then scrolls it.
        ch = Math.Max(ch, dy + MinDescription + Pad + (conSerie ? Serie + Pad : 0));
        Place.Box(m, r.Narrow ? 12 : 16, cw, ch).Apply(card);
        Place.Box(Pad, Pad, pw, ph).Apply(f.imgPrincipal_Image!.Owner);

        var tx = Pad + pw + Pad;
        var tw = cw - tx - Pad;
        Place.Box(tx, Pad, tw, ph).Apply(textos);
        var titulo = r.Narrow ? TypeScale.Label : TypeScale.Section;
        f.titulo_Text!.FontSize = titulo;
        Place.Box(0, 0, tw, 20).Apply(kicker.Owner);
        Place.Box(0, 26, tw, alto).Apply(f.titulo_Text.Owner);
        Place.Box(0, 30 + alto, tw, 26).Apply(f.subtitulo_Text!.Owner);
        Place.Box(0, 62 + alto, 160, 22).Apply(f.fechaMostrada_Text!.Owner);
        Place.Box(170, 62 + alto, 120, 22).Apply(f.duracion_Text!.Owner);
        Place.Box(0, Math.Max(100 + alto, ph - 48), 170, 48).Apply(f.btnPlayAudio_GO!);

        f.descripcion_Tex!.FontSize = r.Narrow ? TypeScale.Small : TypeScale.Body;
        Place.Box(Pad, dy, cw - 2 * Pad, Math.Max(0, ch - dy - Pad - (conSerie ? Serie + Pad : 0))).Apply(f.descripcion_Tex.Owner);

        Place.Box(Pad, ch - Pad - Serie, cw - 2 * Pad, Serie).Apply(serie);
        Place.Box(0, 32, cw - 2 * Pad, Serie - 32).Apply(fila);
    }
}
