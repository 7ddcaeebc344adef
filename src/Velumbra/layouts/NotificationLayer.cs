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
    private const float QuestionHeight = 124;
    private const float BannerWidth = 420;
    private const float BannerHeight = 104;

    // A thin dark rim, so the floating cards stand off the white cards beneath them.
    private static readonly Engine.UI.Drawing.Color Shadow = new(0, 0, 0, 0.18f);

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
        overlay.pregunta = Panel(panels, "PreguntaNotificaciones", Place.Box(42, 36, QuestionWidth + 4, QuestionHeight + 4), new Surface(Shadow, Radii.Card + 2));
        overlay.pregunta.AddComponent<BlockingPanel>();
        var card = Panel(overlay.pregunta, "TarjetaPregunta", Place.Inset(2), new Surface(CardBackground, Radii.Card));
        Label(card, "PreguntaText", Place.Box(20, 14, QuestionWidth - 40, 28), "¿Desea recibir notificaciones?", new TextStyle(TypeScale.Label, Brand));
        Label(card, "ExplicacionText", Place.Box(20, 44, QuestionWidth - 40, 22),
            "Le avisaremos de episodios nuevos y otras novedades.", new TextStyle(TypeScale.Small, CardQuietText));
        var ahoraNo = Button(card, "RechazarBtn", Place.Box(QuestionWidth - 20 - 120 - 12 - 120, 76, 120, 34),
            new ButtonLook(States.Field, new TextStyle(TypeScale.Body, CardText)), "Ahora no");
        ahoraNo.OnClick.Add(overlay.Rechazar);
        var permitir = Button(card, "PermitirBtn", Place.Box(QuestionWidth - 20 - 120, 76, 120, 34), Looks.Pill(States.Brand, TypeScale.Body), "Permitir");
        permitir.OnClick.Add(overlay.Permitir);

        // Its right edge near the window's, whatever the window's width; its top a little under the header, one row or two.
        var rightEnd = new System.Numerics.Vector2(1, 0);
        overlay.banner = Panel(panels, "AvisoNotificacion",
            new Place(rightEnd, rightEnd, rightEnd, new(-(Spacing.Margin - 2), 18), new(BannerWidth + 4, BannerHeight + 4)), new Surface(Shadow, Radii.Card + 2));
        // Presses on the banner stay on it.
        overlay.banner.AddComponent<BlockingPanel>();
        var aviso = Panel(overlay.banner, "TarjetaAviso", Place.Inset(2), new Surface(CardBackground, Radii.Card));
        Panel(aviso, "Franja", Place.Box(10, 14, 4, BannerHeight - 28), new Surface(Brand, Radii.Stripe));
        overlay.bannerTitulo = Label(aviso, "TituloAvisoText", Place.Box(26, 14, BannerWidth - 114, 26), "", new TextStyle(TypeScale.Label, Brand));
        overlay.bannerTexto = Label(aviso, "TextoAvisoText", Place.Box(26, 44, BannerWidth - 44, 50), "", new TextStyle(TypeScale.Small, Ink));
        Link(aviso, "CerrarAvisoBtn", Place.Box(BannerWidth - 84, 12, 68, 28), "Cerrar", new TextStyle(TypeScale.Small, Brand, TextAlignment.Right))
            .OnClick.Add(overlay.CerrarBanner);

        overlay.pregunta.SetActive(false);
        overlay.banner.SetActive(false);
        root.CreateChild("AvisosNotificaciones").AddComponent(overlay);
        return overlay;
    }
}
