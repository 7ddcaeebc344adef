using System.Numerics;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Feedback;
using Velumbra.Platform.Push;
using static Velumbra.Engine.UI.Kit.LayoutKit;
using static Velumbra.Layouts.Palette;

namespace Velumbra.Layouts;

/// <summary>
/// The push set-up on the episode screen, over the panels under the header and below whatever floats over the screen
/// (the forms and overlays): the permission question, and the banner at the panels' right end for notifications the
/// desktop did not show.
/// </summary>
public static class NotificationLayer
{
    private const float QuestionWidth = 432;
    private const float BannerWidth = 420;

    // A thin dark rim, so the floating cards stand off the white cards beneath them.
    private static readonly Engine.UI.Drawing.Color Shadow = new(0, 0, 0, 0.18f);

    // Lays the children of a card that is already painted out in a column.
    private static void Column(SceneObject card, Edges padding, float gap)
    {
        var column = card.AddComponent<Stack>();
        column.Padding = padding;
        column.Gap = gap;
    }

    /// <summary>
    /// Builds the question and the banner over <paramref name="panels"/> and their controller on <paramref name="root"/>;
    /// the question waits for the returned overlay's <c>esperaA</c>.
    /// </summary>
    public static PushOverlay Build(SceneObject root, SceneObject panels)
    {
        root.CreateChild("Notificaciones").AddComponent<Notificaciones>();
        var overlay = new PushOverlay();

        // The question leaves the rest of the screen usable: it floats over the cover picture until answered, under the
        // header however high it is.
        overlay.pregunta = Cards.Fitted(panels, "PreguntaNotificaciones", Place.Box(42, 36, QuestionWidth + 4, 0), Edges.All(2), 0, new Surface(Shadow, Radii.Card + 2));
        overlay.pregunta.AddComponent<BlockingPanel>();
        var card = Panel(overlay.pregunta, "TarjetaPregunta", Place.Auto, new Surface(CardBackground, Radii.Card));
        Column(card, new Edges(20, 14, 20, 14), 4);
        Label(card, "PreguntaText", Place.Sized(float.NaN, 28), "¿Desea recibir notificaciones?", new TextStyle(TypeScale.Label, Brand));
        Cards.Paragraph(card, "ExplicacionText", "Le avisaremos de episodios nuevos y otras novedades.", new TextStyle(TypeScale.Small, CardQuietText));
        var respuestas = Cards.Buttons(card, "Respuestas", 34, 12, Justify.End);
        var ahoraNo = Button(respuestas, "RechazarBtn", Place.Sized(120, 34), new ButtonLook(States.Field, new TextStyle(TypeScale.Body, CardText)), "Ahora no");
        ahoraNo.OnClick.Add(overlay.Rechazar);
        var permitir = Button(respuestas, "PermitirBtn", Place.Sized(120, 34), Looks.Pill(States.Brand, TypeScale.Body), "Permitir");
        permitir.OnClick.Add(overlay.Permitir);

        // Its right edge near the window's, whatever the window's width; its top a little under the header, one row or two.
        var rightEnd = new Vector2(1, 0);
        overlay.banner = Cards.Fitted(panels, "AvisoNotificacion",
            new Place(rightEnd, rightEnd, rightEnd, new(-(Spacing.Margin - 2), 18), new(BannerWidth + 4, 0)), Edges.All(2), 0, new Surface(Shadow, Radii.Card + 2));
        // Presses on the banner stay on it.
        overlay.banner.AddComponent<BlockingPanel>();
        var aviso = Panel(overlay.banner, "TarjetaAviso", Place.Auto, new Surface(CardBackground, Radii.Card));
        // The stripe runs down the card's left side, beside the column of texts.
        Column(aviso, new Edges(26, 14, 16, 10), 4);
        Panel(aviso, "Franja", new Place(Vector2.Zero, new(0, 1), Vector2.Zero, new(10, 14), new(4, -28)), new Surface(Brand, Radii.Stripe));
        var cabecera = Row(aviso, "CabeceraAviso", Place.Sized(float.NaN, 28), 4).Owner;
        overlay.bannerTitulo = Label(cabecera, "TituloAvisoText", Place.Sized(0, 26) with { Weight = 1 }, "", new TextStyle(TypeScale.Label, Brand));
        Link(cabecera, "CerrarAvisoBtn", Place.Sized(68, 28), "Cerrar", new TextStyle(TypeScale.Small, Brand, TextAlignment.Right))
            .OnClick.Add(overlay.CerrarBanner);
        overlay.bannerTexto = Cards.Paragraph(aviso, "TextoAvisoText", "", new TextStyle(TypeScale.Small, Ink));

        overlay.pregunta.SetActive(false);
        overlay.banner.SetActive(false);
        root.CreateChild("AvisosNotificaciones").AddComponent(overlay);
        return overlay;
    }
}
