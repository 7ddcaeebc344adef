using Velumbra.Account;
using Velumbra.Catalogue;
using Velumbra.Engine.Core;
using Velumbra.Engine.Scenes;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Platform;
using Velumbra.Player;
using Velumbra.Screens;
using static Velumbra.Engine.UI.Kit.LayoutKit;
using static Velumbra.Layouts.Palette;

namespace Velumbra.Layouts;

/// <summary>
/// The episode screen: a header with the logo, the local-mode line and the four tabs; between it and the player panel
/// the tabs' panels (the episodes, the featured interview, the comment form, the links); the loading overlay, the
/// first-run welcome and the input-blocking panel above everything. Stacks place it all; <see cref="ScreenReflow"/>
/// chooses each part's form for the window (the principal section beside the list on a wide window, above it on a
/// narrow one; the player full or a bar).
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    private static TextStyle Texto(float size) => new(size, Ink);

    public static void Build(Scene scene)
    {
        var root = Root(scene, "Main", ScreenBackground);
        root.AddComponent<CanvasScale>().FollowWindow = true;
        var c = root.AddComponent<CargarContenidoDesdeJson>();
        var settings = scene.Runtime.Feature<AppSettings>();
        c.urlDeContenido = settings.CatalogueUrl;
        c.urlFotos = settings.ThumbnailsUrl;
        c.urlFotoPrincipal = settings.CoverUrl;
        var pictures = AppPictures.Of(scene.Runtime);
        c.audioDescargadoSprite = [pictures?.Get("descargar.png"), pictures?.Get("guardado.png")];
        var progreso = scene.Runtime.HasFeature<ITextureFactory>() ? Placeholder.WhiteSprite(scene.Runtime.Feature<ITextureFactory>()) : null;

        var reproductor = root.CreateChild("Reproducir").AddComponent<Reproducir>();
        var marcas = root.AddComponent<ListeningRows>();
        marcas.reproductor = reproductor;
        marcas.tituloActivo = Accent;
        c.listeningRows = marcas;
        // The start-up may open this scene directly, and the player counts plays through the web client.
        scene.CreateObject("EscribeBD").AddComponent<EscribeBD>();

        var reflow = root.AddComponent<ScreenReflow>();
        var header = MainHeader.Build(root, c, pictures, reflow);
        var panels = MainPanels.Build(root, header.Underlines);
        var tabs = root.AddComponent<InteraccionPaneles>();
        tabs.panelInteraccion = panels.Animator;
        tabs.subrayado = header.Underlines;
        for (var i = 0; i < header.Tabs.Length; i++)
        {
            var panel = i;
            header.Tabs[i].OnClick.Add(() => tabs.InicioPanel(panel));
        }

        var finder = EpisodesPanel.Build(panels.Panels[0], root, c, progreso, reflow);

        FeaturedPanel.Build(panels.Panels[1], pictures, reflow);
        ScrollsItsCard(panels.Panels[1], "TarjetaDestacada");
        var comentario = BuildComments(panels.Panels[2], tabs);
        LinksPanel.Build(panels.Panels[3], tabs, settings, reflow);
        ScrollsItsCard(panels.Panels[3], "TarjetaEnlaces");

        var player = BuildPlayerPanel(root, c, reproductor, reflow);
        tabs.panelReproduccion_GO = player;
        reflow.playerPanel = player;
        // The welcome lies under the notification question and the overlays.
        var comenzar = WelcomeCard.Build(root, c);
        var notificaciones = NotificationLayer.Build(root, panels.Container);
        var cancelar = BuildOverlay(root, c);

        var bloqueo = Panel(root, "noInteraccionPanel", Place.Fill, new Surface(BlockingVeil));
        bloqueo.AddComponent<BlockingPanel>();
        bloqueo.SetActive(false);
        reproductor.noInteraccionPanel = bloqueo;
        StartNoticeCard.Build(root, scene.Runtime.Feature<StartNotice>());
        var preparacion = TransferOverlays.Preparation(root, reproductor);
        var descargas = root.AddComponent<EpisodeDownloads>();
        c.descargas = descargas;
        var seguir = TransferOverlays.DownloadQuestion(root, descargas);

        // Over everything, so it lists the keys whatever is shown.
        var (atajos, cerrarAtajos) = ShortcutsPanel.Build(root);

        foreach (var name in new[] { "TarjetaBienvenida", "panelLoading", "AvisoInicio", "panelPreparando", "panelCancelarDescarga", "PanelAtajos" })
            notificaciones.WaitFor(root.FindChild(name) ?? throw new InvalidOperationException($"'{name}' is not built on the episode screen."));

        var keys = root.AddComponent<ScreenKeys>();
        keys.pestanas = header.Tabs;
        keys.cancelaciones = [cerrarAtajos, preparacion, seguir, cancelar, comentario.botonCancelarEnvio?.GetComponent<Button>(), comenzar];
        keys.reproductor = reproductor;
        keys.buscador = finder.Bar.GetRequired<EpisodeFinder>();
        keys.panelAtajos = atajos;
        root.AddComponent<TabNavigation>();

        var escritorio = root.AddComponent<DesktopControls>();
        escritorio.reproductor = reproductor;
        escritorio.teclas = keys;
        escritorio.pantalla = c;
        // Last, so that what was built on the root to float over the screen stays out of the stack.
        StackParts(root, header.Header, panels.Container, player);
    }

    /// <summary>
    /// The header, the panels and the player panel top to bottom, the panels taking what the other two leave; the
    /// overlays and questions built on the root float over them in their own places.
    /// </summary>
    private static void StackParts(SceneObject root, SceneObject header, SceneObject panels, SceneObject player)
    {
        root.AddComponent<Stack>();
        Place.Sized(0, ScreenReflow.HeaderWide).Apply(header);
        Place.Grow().Apply(panels);
        Place.Sized(0, PlayerPanelMotion.Maximizado).Apply(player);
    }

    /// <summary>A panel whose card is taller than a low window scrolls it, so that nothing of it lies under the player.</summary>
    private static void ScrollsItsCard(SceneObject panel, string card) =>
        panel.AddComponent<ScrollView>().Content = panel.FindChild(card) ?? throw new InvalidOperationException($"'{panel.Path}' has no card '{card}' to scroll.");

    private static Feedback.MandarComentario BuildComments(SceneObject panel, InteraccionPaneles tabs)
    {
        // The form scrolls, send button and all, when the window is too low for its card.
        var content = Column(panel, "ContenidoComentario", Place.TopRow(0));
        content.FitHeight = true;
        var scroll = panel.AddComponent<ScrollView>();
        scroll.Content = content.Owner;
        // The comment's count and the send button come into view with the comment.
        scroll.FocusAllowance = CommentForm.BelowComment;
        return CommentForm.Build(content.Owner, () => tabs.InicioPanel(0));
    }

    private static SceneObject BuildPlayerPanel(SceneObject root, CargarContenidoDesdeJson c, Reproducir reproductor, ScreenReflow reflow)
    {
        PlayerPanel.Build(root, c, reproductor, reflow);
        var panel = c.panelDeAudioReproducido!;
        reflow.playerMotion = PlayerPanelMotion.Attach(panel, c.tituloUnoAudioText!.Owner, c.tituloDosAudioText!.Owner);
        return panel;
    }

    /// <summary>The loading overlay; returns its cancel button.</summary>
    private static Button BuildOverlay(SceneObject root, CargarContenidoDesdeJson c)
    {
        var overlay = Panel(root, "panelLoading", Place.Fill, new Surface(LoadingVeil));
        overlay.AddComponent<BlockingPanel>();
        var card = Cards.Centred(overlay, "TarjetaLoading", 500, Edges.All(24), 16, EpisodeCard);
        c.mensajePanelLoadingText = Cards.Paragraph(card, "mensajePanelLoadingText", "", Texto(TypeScale.Label).Aligned(TextAlignment.Center));
        // The message pulses while it reports work under way, not while it asks a question.
        var pulso = c.mensajePanelLoadingText.Owner.AddComponent<FadeInOutText>();
        pulso.timerAlpha = 50;
        pulso.minAlpha = 0.35f;
        pulso.maxAlpha = 1f;
        var espera = c.mensajePanelLoadingText.Owner.AddComponent<PulseWhileWaiting>();
        espera.pulso = pulso;

        var buttons = Cards.Buttons(card, "seccionDeBotonesLoading", 46, 32, Justify.Centre);
        Button(buttons, "BorrarButton", Place.Sized(170, 46), Looks.Pill(States.Danger), "Borrar").OnClick.Add(c.BorrarAudioEnDispositivo);
        var cancelar = Button(buttons, "CancelarButton", Place.Sized(170, 46), Looks.Pill(States.Neutral), "Cancelar");
        cancelar.OnClick.Add(() => overlay.SetActive(false));
        buttons.SetActive(false);
        c.seccionDeBotonesLoading = buttons;
        espera.botones = buttons;

        overlay.SetActive(false);
        c.panelLoading = overlay;
        return cancelar;
    }
}
