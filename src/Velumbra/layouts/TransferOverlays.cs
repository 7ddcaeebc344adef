using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Player;
using static Velumbra.Engine.UI.Kit.LayoutKit;
using static Velumbra.Layouts.Palette;

namespace Velumbra.Layouts;

/// <summary>The overlays of the episode screen's transfers: each says what is under way and has its way out.</summary>
internal static class TransferOverlays
{
    private static readonly TextStyle Message = new(TypeScale.Label, Ink, TextAlignment.Center);

    private static SceneObject Question(SceneObject overlay, string name) => Cards.Centred(overlay, name, 420, new Edges(24, 20, 24, 18), 16, EpisodeCard);

    /// <summary>The temporary play's preparation, above the input-blocking panel; returns its cancel button.</summary>
    public static Button Preparation(SceneObject root, Reproducir reproductor)
    {
        var overlay = Panel(root, "panelPreparando", Place.Fill, new Surface(Color.Clear));
        overlay.AddComponent<BlockingPanel>();
        var card = Question(overlay, "TarjetaPreparando");
        reproductor.mensajePreparandoText = Cards.Paragraph(card, "mensajePreparandoText", Reproducir.TextoPreparando(0), Message);
        var cancelar = Button(card, "CancelarPreparacionButton", Place.Sized(170, 46), Looks.Pill(States.Neutral), "Cancelar");
        cancelar.Owner.GetRequired<LayoutItem>().Align = Align.Centre;
        cancelar.OnClick.Add(reproductor.CancelarPreparacion);
        overlay.SetActive(false);
        reproductor.panelPreparando = overlay;
        return cancelar;
    }

    /// <summary>The question of a second press on a download under way; returns "Seguir", the answer Escape gives.</summary>
    public static Button DownloadQuestion(SceneObject root, EpisodeDownloads descargas)
    {
        var overlay = Panel(root, "panelCancelarDescarga", Place.Fill, new Surface(LoadingVeil));
        overlay.AddComponent<BlockingPanel>();
        var card = Question(overlay, "TarjetaCancelarDescarga");
        descargas.mensajeCancelarDescargaText = Cards.Paragraph(card, "mensajeCancelarDescargaText", EpisodeDownloads.TextoPregunta, Message);
        var respuestas = Cards.Buttons(card, "Respuestas", 46, 20, Justify.Centre);
        Button(respuestas, "CancelarDescargaButton", Place.Sized(170, 46), Looks.Pill(States.Danger), "Cancelar").OnClick.Add(descargas.CancelarDescarga);
        var seguir = Button(respuestas, "SeguirDescargaButton", Place.Sized(170, 46), Looks.Pill(States.Brand), "Seguir");
        seguir.OnClick.Add(descargas.SeguirDescarga);
        overlay.SetActive(false);
        descargas.panelCancelarDescarga = overlay;
        return seguir;
    }
}
