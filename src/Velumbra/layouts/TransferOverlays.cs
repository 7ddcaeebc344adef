using System.Numerics;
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
    /// <summary>The temporary play's preparation, above the input-blocking panel; returns its cancel button.</summary>
    public static Button Preparation(SceneObject root, Reproducir reproductor)
    {
        var overlay = Panel(root, "panelPreparando", Place.Fill, new Surface(Color.Clear));
        overlay.AddComponent<BlockingPanel>();
        var card = Panel(overlay, "TarjetaPreparando", Place.Centre(new Vector2(0.5f, 0.5f), 420, 150), EpisodeCard);
        reproductor.mensajePreparandoText = Label(card, "mensajePreparandoText", Place.Box(24, 20, 372, 50), Reproducir.TextoPreparando(0),
            new TextStyle(TypeScale.Label, Ink, TextAlignment.Center));
        var cancelar = Button(card, "CancelarPreparacionButton", Place.Box(125, 86, 170, 46), Looks.Pill(States.Neutral), "Cancelar");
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
        var card = Panel(overlay, "TarjetaCancelarDescarga", Place.Centre(new Vector2(0.5f, 0.5f), 420, 150), EpisodeCard);
        descargas.mensajeCancelarDescargaText = Label(card, "mensajeCancelarDescargaText", Place.Box(24, 20, 372, 50), EpisodeDownloads.TextoPregunta,
            new TextStyle(TypeScale.Label, Ink, TextAlignment.Center));
        Button(card, "CancelarDescargaButton", Place.Box(30, 86, 170, 46), Looks.Pill(States.Danger), "Cancelar").OnClick.Add(descargas.CancelarDescarga);
        var seguir = Button(card, "SeguirDescargaButton", Place.Box(220, 86, 170, 46), Looks.Pill(States.Brand), "Seguir");
        seguir.OnClick.Add(descargas.SeguirDescarga);
        overlay.SetActive(false);
        descargas.panelCancelarDescarga = overlay;
        return seguir;
    }
}
