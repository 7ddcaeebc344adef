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
/// first-run welcome and the input-blocking panel above everything. It reflows to the window (see
/// <see cref="ScreenReflow"/>): the episodes' principal section beside the list on a wide window, above it on a
/// narrow one.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    private static TextStyle Texto(float size) => new(size, Tinta);

    private static TextStyle Dato(float size) => new(size, Gris);

    private static TextStyle EnMarca(float size) => new(size, Marca);

    public static void Build(Scene scene)
    {
        var root = Root(scene, "Main", FondoPantalla);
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
        marcas.tituloActivo = Acento;
        c.listeningRows = marcas;
        // The start-up may open this scene directly, and the player counts plays through the web client.
        scene.CreateObject("EscribeBD").AddComponent<EscribeBD>();

        var reflow = root.AddComponent<ScreenReflow>();
        var header = MainHeader.Build(root, c, pictures, reflow);
        reflow.header = header.Header.GetRequired<RectTransform>();
        var panels = MainPanels.Build(root, header.Underlines);
        reflow.container = panels.Container.GetRequired<RectTransform>();
        var tabs = root.AddComponent<InteraccionPaneles>();
        tabs.panelInteraccion = panels.Animator;
        tabs.subrayado = header.Underlines;
        for (var i = 0; i < header.Tabs.Length; i++)
        {
            var panel = i;
            header.Tabs[i].OnClick.Add(() => tabs.InicioPanel(panel));
        }

        var episodios = panels.Panels[0];
        var principal = BuildPrincipal(episodios, c, progreso);
        var anteriores = BuildSlots(episodios, c, progreso);
        var (listTitle, list) = BuildList(episodios, root, c, progreso);
        var finder = EpisodeFinderBar.Build(episodios, list, c);
        // Above the list, so the keyboard reaches the search before the rows.
        finder.Bar.SetSiblingIndex(IndexAmong(episodios, list));
        var placeholder = BuildPlaceholder(episodios, c);
        reflow.arrangers.Add(r => ArrangeEpisodes(r, c, principal, anteriores, listTitle, finder, list, placeholder));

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
        var notificaciones = NotificationLayer.Build(root);
        var cancelar = BuildOverlay(root, c);

        var bloqueo = Panel(root, "noInteraccionPanel", Place.Fill, new Surface(VeloBloqueo));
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
    }

    private static SceneObject BuildPrincipal(SceneObject panel, CargarContenidoDesdeJson c, Sprite? progreso)
    {
        var card = Panel(panel, "SeccionEpisodioPrincipal", Place.Box(24, 16, 744, 400), TarjetaEpisodio);
        c.fotoPrincipalImage = Picture(card, "fotoPrincipalImage", Place.Box(16, 16, 440, 220), null, keepAspect: false);
        c.principalPlayingMark = PlayingMark(c.fotoPrincipalImage.Owner, 8, 8);
        c.tituloPrincipalText = Label(card, "tituloPrincipalText", Place.Box(472, 16, 256, 84), "", Texto(TypeScale.Button));
        c.entrevistadoPrincipalText = Label(card, "entrevistadoPrincipalText", Place.Box(472, 104, 256, 50), "", EnMarca(TypeScale.Body));
        c.fechaPrincipalText = Label(card, "fechaPrincipalText", Place.Box(472, 164, 256, 24), "", Dato(TypeScale.Body));
        c.duracionPrincipalText = Label(card, "duracionPrincipalText", Place.Box(472, 190, 256, 24), "", Dato(TypeScale.Body));
        c.descripcionPrincipalText = Label(card, "descripcionPrincipalText", Place.Box(16, 248, 712, 84), "", Texto(TypeScale.Body));
        var botones = Node(card, "BotonesPrincipal", Place.Box(16, 340, 500, 44));
        var buttons = EpisodeButtons(botones, c, "btnPlayPrincipal", "btnDescargaPrincipal", "edoDescargaPrincipalText",
            "loadingDescargaPrincipalImage", 0, 0, 150, 44, progreso);
        (c.btnPlayPrincipal, c.btnDescargaPrincipal, c.edoDescargaPrincipalText, c.loadingDescargaPrincipalImage, c.principalMarkText) = buttons;
        return card;
    }

    /// <summary>The two episodes before the latest, in one row that the screen hides when it lacks the height.</summary>
    private static SceneObject BuildSlots(SceneObject panel, CargarContenidoDesdeJson c, Sprite? progreso)
    {
        var anteriores = Node(panel, "AudiosAnteriores", Place.Box(24, 504, 744, 196));
        // The more recent of the two (slot 1) comes first, reading from the left.
        for (var k = 1; k >= 0; k--)
        {
            var x = k == 1 ? 0 : 380;
            var slot = Panel(anteriores, $"espaciosAudiosAnteriores{k}", Place.Box(x, 0, 364, 196), TarjetaEpisodio);
            c.espaciosAudiosAnteriores[k] = slot;
            c.fotoInferiorImage[k] = Picture(slot, $"fotoInferiorImage{k}", Place.Box(12, 12, 96, 96), null, keepAspect: false);
            c.tituloInferiorText[k] = Label(slot, $"tituloInferiorText{k}", Across(120, 12, 12, 46), "", Texto(TypeScale.Body));
            c.descripcionCortaText[k] = Label(slot, $"descripcionCortaText{k}", Across(120, 60, 12, 52), "", Dato(TypeScale.Small));
            c.fechaInferiorText[k] = Label(slot, $"fechaInferiorText{k}", Place.Box(12, 118, 160, 20), "", Dato(TypeScale.Small));
            c.duracionInferiorText[k] = Label(slot, $"duracionInferiorText{k}", Place.Box(180, 118, 160, 20), "", Dato(TypeScale.Small));
            var (play, descarga, estado, carga, marca) = EpisodeButtons(slot, c, $"btnPlayInferior{k}", $"btnDescargaInferior{k}",
                $"edoDescargaInferiorText{k}", $"loadingInferiorImage{k}", 12, 146, 110, 38, progreso);
            c.slotMarkText[k] = marca;
            c.btnPlayInferior[k] = play;
            c.btnDescargaInferior[k] = descarga;
            c.edoDescargaInferiorText[k] = estado;
            c.loadingInferiorImage[k] = carga;
        }

        return anteriores;
    }

    private static (SceneObject Title, SceneObject List) BuildList(SceneObject panel, SceneObject root, CargarContenidoDesdeJson c, Sprite? progreso)
    {
        var title = Label(panel, "ListadoTituloText", Place.Box(784, 16, 472, 30), "Todos los episodios", EnMarca(TypeScale.Label)).Owner;
        var viewport = Panel(panel, "ListadoPodcast", Place.Box(784, 50, 472, 580), TarjetaEpisodio);
        var content = Node(viewport, "espacioListadoPodcastGO", Place.TopRow(0));
        content.AddComponent<AjustarTamanoContent>();
        viewport.AddComponent<ScrollView>().Content = content;
        // Hidden until the placeholder goes, so that it is enabled, and sized, once the first build has filled it.
        content.SetActive(false);
        c.espacioListadoPodcastGO = content;

        // The template of one row, cloned for each episode; its texts follow the list's width.
        var element = Node(root, "elementoPodcasListaGO", Place.TopRow(168));
        Panel(element, "Separador", Across(12, 166, 12, 1), new Surface(Separador));
        Picture(element, "FotoImage", Place.Box(12, 16, 96, 96), null, keepAspect: false);
        PlayingMark(element, 18, 90);
        Label(element, "TituloText", Across(120, 12, 16, 44), "", Texto(TypeScale.Body));
        Label(element, "DescripcionText", Across(120, 58, 16, 40), "", Dato(TypeScale.Small));
        Label(element, "FechaText", Place.Box(120, 100, 160, 20), "", Dato(TypeScale.Small));
        Label(element, "DuracionText", Place.Box(290, 100, 160, 20), "", Dato(TypeScale.Small));
        var (_, _, estado, _, _) = EpisodeButtons(element, c, "PlayButton", "DownloadButton", "EdoDescargaText", "LoadingImage",
            120, 124, 110, 34, progreso);
        estado.Content = "Descargar";
        element.SetActive(false);
        c.elementoPodcasListaGO = element;
        return (title, viewport);
    }

    private static SceneObject BuildPlaceholder(SceneObject panel, CargarContenidoDesdeJson c)
    {
        var placeholder = Panel(panel, "seccionPrincipal", Place.Box(24, 16, 1232, 616), FondoPantalla);
        Label(placeholder, "CargandoText", Place.Fill, "Preparando los episodios…", Dato(TypeScale.Button).Aligned(TextAlignment.Center));
        placeholder.AddComponent<ShowWhenHidden>().target = c.espacioListadoPodcastGO;
        c.seccionPrincipal = placeholder;
        return placeholder;
    }

    private static int IndexAmong(SceneObject parent, SceneObject child)
    {
        for (var i = 0; i < parent.Children.Count; i++)
            if (parent.Children[i] == child)
                return i;
        throw new ArgumentException($"'{child.Path}' is not a child of '{parent.Path}'.", nameof(child));
    }

    /// <summary>The list's rows are this high; the narrow forms keep room for two of them, or one when even that is short.</summary>
    private const float RowHeight = 168;

    /// <summary>
    /// The episodes panel for a window: wide, the principal section and the two before it on the left and the list on
    /// the right, growing with the window; narrow, the principal section above the list as a card, as one row when
    /// the card would leave the list less than two whole rows, and folded away when even the row would leave less
    /// than one.
    /// </summary>
    private static void ArrangeEpisodes(Reflow r, CargarContenidoDesdeJson c, SceneObject principal, SceneObject anteriores,
        SceneObject listTitle, EpisodeFinderBar.Parts finder, SceneObject list, SceneObject placeholder)
    {
        var h = r.ContentHeight;
        if (r.Narrow)
        {
            const float m = 16, pad = 8, cardH = 232, rowH = 56, titleH = 24;
            var w = r.Width - 2 * m;
            anteriores.SetActive(false);
            if (h - 2 * pad - (EpisodeFinderBar.Alto + pad) - (titleH + 4) < 2 * RowHeight)
            {
                ArrangeLowList(m, pad, w, h, principal, listTitle, finder, list, placeholder);
                return;
            }

            var form = NarrowForm(h - (EpisodeFinderBar.Alto + pad), pad, cardH, rowH, titleH);
            principal.SetActive(form != PrincipalForm.Folded);
            listTitle.SetActive(form != PrincipalForm.Folded);
            finder.Count.SetActive(form != PrincipalForm.Folded);
            var y = pad;
            if (form != PrincipalForm.Folded)
            {
                var sectionH = form == PrincipalForm.Card ? cardH : rowH;
                Place.Box(m, y, w, sectionH).Apply(principal);
                if (form == PrincipalForm.Card)
                    ArrangePrincipal(c, w, cardH, compact: true);
                else
                    ArrangePrincipalRow(c, w, rowH);
                y += sectionH + pad;
                Place.Box(m, y, w, titleH).Apply(listTitle);
                Place.Box(m, y, w, titleH).Apply(finder.Count);
                y += titleH + 4;
            }

            y += finder.Place(m, y, w, compact: false) + pad;
            Place.Box(m, y, w, Math.Max(0, h - y - pad)).Apply(list);
            Place.Box(m, pad, w, Math.Max(0, h - 2 * pad)).Apply(placeholder);
            return;
        }

        principal.SetActive(true);
        listTitle.SetActive(true);
        finder.Count.SetActive(true);

        const float margin = 24, gap = 20, top = 16, slotH = 196;
        var listW = Math.Clamp((r.Width - 2 * margin - gap) * 0.4f, 400, 640);
        var leftW = r.Width - 2 * margin - gap - listW;
        var avail = h - 2 * top;
        var withSlots = avail - slotH - gap >= 320;
        var principalH = withSlots ? avail - slotH - gap : avail;
        Place.Box(margin, top, leftW, principalH).Apply(principal);
        ArrangePrincipal(c, leftW, principalH, compact: false);
        anteriores.SetActive(withSlots);
        Place.Box(margin, top + principalH + gap, leftW, slotH).Apply(anteriores);
        var slotW = (leftW - gap) / 2;
        for (var k = 0; k < 2; k++)
            if (c.espaciosAudiosAnteriores[k] is { } slot)
                Place.Box(k == 1 ? 0 : slotW + gap, 0, slotW, slotH).Apply(slot);
        var listX = margin + leftW + gap;
        Place.Box(listX, top, listW, 30).Apply(listTitle);
        Place.Box(listX, top, listW, 30).Apply(finder.Count);
        var barH = finder.Place(listX, top + 34, listW, compact: avail - 34 - EpisodeFinderBar.Alto - 8 < 2 * RowHeight) + 8;
        Place.Box(listX, top + 34 + barH, listW, Math.Max(0, avail - 34 - barH)).Apply(list);
        Place.Box(margin, top, r.Width - 2 * margin, Math.Max(0, avail)).Apply(placeholder);
    }

    /// <summary>
    /// A window too low for the list's title and the whole search bar above two rows: the principal section folded,
    /// the search as its field's row alone while that leaves as many rows as none would (or two), else folded too.
    /// </summary>
    private static void ArrangeLowList(float m, float pad, float w, float h, SceneObject principal, SceneObject listTitle,
        EpisodeFinderBar.Parts finder, SceneObject list, SceneObject placeholder)
    {
        principal.SetActive(false);
        listTitle.SetActive(false);
        finder.Count.SetActive(false);
        int Rows(float room) => (int)(room / RowHeight);
        var withSearch = Rows(h - 2 * pad - (EpisodeFinderBar.AltoCompacto + pad));
        var y = pad;
        if (withSearch >= 2 || withSearch >= Rows(h - 2 * pad))
            y += finder.Place(m, y, w, compact: true) + pad;
        else
            finder.Bar.SetActive(false);
        Place.Box(m, y, w, Math.Max(0, h - y - pad)).Apply(list);
        Place.Box(m, pad, w, Math.Max(0, h - 2 * pad)).Apply(placeholder);
    }

    private enum PrincipalForm
    {
        Card,
        Row,
        Folded,
    }

    private static PrincipalForm NarrowForm(float h, float pad, float cardH, float rowH, float titleH)
    {
        // Above the list: the section, the list's title, and the gaps between and around them.
        float ListRoom(float sectionH) => h - (pad + sectionH + pad + titleH + 4 + pad);
        if (ListRoom(cardH) >= 2 * RowHeight)
            return PrincipalForm.Card;
        return ListRoom(rowH) >= RowHeight ? PrincipalForm.Row : PrincipalForm.Folded;
    }

    /// <summary>The principal section as one row: the cover, the title and the buttons; the rest is folded away.</summary>
    private static void ArrangePrincipalRow(CargarContenidoDesdeJson c, float w, float h)
    {
        const float pad = 6, buttonsW = 380;
        ShowPrincipalDetails(c, false);
        var ph = h - 2 * pad;
        Place.Box(pad, pad, ph * 2, ph).Apply(c.fotoPrincipalImage!.Owner);
        var buttonsX = Math.Max(pad + ph * 2 + pad, w - pad - buttonsW);
        var tx = pad + ph * 2 + 12;
        c.tituloPrincipalText!.FontSize = TypeScale.Body;
        Place.Box(tx, pad, Math.Max(0, buttonsX - tx - 12), ph).Apply(c.tituloPrincipalText.Owner);
        Place.Box(buttonsX, pad, Math.Min(buttonsW, w - buttonsX - pad), ph).Apply(c.btnPlayPrincipal!.Parent!);
    }

    private static void ShowPrincipalDetails(CargarContenidoDesdeJson c, bool shown)
    {
        foreach (var t in new[] { c.entrevistadoPrincipalText, c.fechaPrincipalText, c.duracionPrincipalText, c.descripcionPrincipalText })
            t?.Owner.SetActive(shown);
    }

    /// <summary>The principal section's picture, texts and buttons for a card of <paramref name="w"/> by <paramref name="h"/>.</summary>
    private static void ArrangePrincipal(CargarContenidoDesdeJson c, float w, float h, bool compact)
    {
        ShowPrincipalDetails(c, true);
        const float pad = 16, buttonsH = 44;
        var buttonsY = h - pad - buttonsH;
        // The cover is twice as wide as it is high.
        var pw = compact ? 200 : Math.Min(w * 0.55f, (buttonsY - pad - 12 - 72) * 2);
        var ph = pw / 2;
        var tx = pad + pw + pad;
        var tw = w - tx - pad;
        Place.Box(pad, pad, pw, ph).Apply(c.fotoPrincipalImage!.Owner);
        c.tituloPrincipalText!.FontSize = compact ? TypeScale.Label : TypeScale.Button;
        var titleH = compact ? 52 : 84;
        Place.Box(tx, pad, tw, titleH).Apply(c.tituloPrincipalText.Owner);
        c.entrevistadoPrincipalText!.FontSize = compact ? TypeScale.Body : TypeScale.Body;
        Place.Box(tx, pad + titleH + 4, tw, compact ? 22 : 50).Apply(c.entrevistadoPrincipalText.Owner);
        var metaY = pad + titleH + (compact ? 30 : 60);
        Place.Box(tx, metaY, compact ? tw / 2 : tw, 22).Apply(c.fechaPrincipalText!.Owner);
        Place.Box(compact ? tx + tw / 2 : tx, compact ? metaY : metaY + 26, compact ? tw / 2 : tw, 22).Apply(c.duracionPrincipalText!.Owner);
        c.descripcionPrincipalText!.FontSize = compact ? TypeScale.Small : TypeScale.Body;
        if (compact)
            Place.Box(tx, metaY + 26, tw, Math.Max(0, buttonsY - metaY - 32)).Apply(c.descripcionPrincipalText.Owner);
        else
            Place.Box(pad, pad + Math.Max(ph, metaY + 22) + 12, w - 2 * pad,
                Math.Max(0, buttonsY - (pad + Math.Max(ph, metaY + 22) + 12) - 8)).Apply(c.descripcionPrincipalText.Owner);
        Place.Box(pad, buttonsY, Math.Min(500, w - 2 * pad), buttonsH).Apply(c.btnPlayPrincipal!.Parent!);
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
        PlayerPanel.Build(root, c, reproductor);
        var panel = c.panelDeAudioReproducido!;
        reflow.playerMotion = PlayerPanelMotion.Attach(panel, c.tituloUnoAudioText!.Owner, c.tituloDosAudioText!.Owner, c.descripcionAudioActivoText!.Owner);
        reflow.arrangers.Add(r => ArrangePlayer(r, c, reproductor));
        return panel;
    }

    /// <summary>
    /// The player panel's row of controls for a window: the buttons with the timeline and its times under them at the
    /// right end, before the minimise button; the picture and titles take the rest.
    /// </summary>
    private static void ArrangePlayer(Reflow r, CargarContenidoDesdeJson c, Reproducir reproductor)
    {
        const float group = 392, button = 72;
        var x = r.Width - button - group;
        Place.Box(x, 6, 320, 40).Apply(reproductor.playButton!.Owner.Parent!);
        Place.Box(x + 4, 52, 316, 26).Apply(reproductor.sliderTimer!.Owner);
        Place.Box(x - 68, 55, 64, 20).Apply(reproductor.timerText!.Owner);
        Place.Box(x + 328, 55, 64, 20).Apply(reproductor.tiempoTotalText!.Owner);
        Place.Box(x + 332, 10, 52, 26).Apply(reproductor.speedButton!.Owner);
        var titles = c.tituloUnoAudioText!.Owner.Parent!;
        var w = Math.Max(80, x - 68 - 8 - 92);
        Place.Box(92, 14, w, 62).Apply(titles);
        foreach (var t in titles.Children)
            t.GetRequired<RectTransform>().SizeDelta = t.GetRequired<RectTransform>().SizeDelta with { X = w };
    }

    /// <summary>The loading overlay; returns its cancel button.</summary>
    private static Button BuildOverlay(SceneObject root, CargarContenidoDesdeJson c)
    {
        var overlay = Panel(root, "panelLoading", Place.Fill, new Surface(VeloCarga));
        overlay.AddComponent<BlockingPanel>();
        var card = Panel(overlay, "TarjetaLoading", Place.Centre(new System.Numerics.Vector2(0.5f, 0.5f), 500, 210), TarjetaEpisodio);
        c.mensajePanelLoadingText = Label(card, "mensajePanelLoadingText", Place.Box(24, 24, 452, 100), "", Texto(TypeScale.Label).Aligned(TextAlignment.Center));
        // The message pulses while it reports work under way, not while it asks a question.
        var pulso = c.mensajePanelLoadingText.Owner.AddComponent<FadeInOutText>();
        pulso.timerAlpha = 50;
        pulso.minAlpha = 0.35f;
        pulso.maxAlpha = 1f;
        var espera = c.mensajePanelLoadingText.Owner.AddComponent<PulseWhileWaiting>();
        espera.pulso = pulso;

        var buttons = Node(card, "seccionDeBotonesLoading", Place.Box(24, 140, 452, 48));
        Button(buttons, "BorrarButton", Place.Box(40, 0, 170, 46), Looks.Pill(States.Danger), "Borrar").OnClick.Add(c.BorrarAudioEnDispositivo);
        var cancelar = Button(buttons, "CancelarButton", Place.Box(242, 0, 170, 46), Looks.Pill(States.Neutral), "Cancelar");
        cancelar.OnClick.Add(() => overlay.SetActive(false));
        buttons.SetActive(false);
        c.seccionDeBotonesLoading = buttons;
        espera.botones = buttons;

        overlay.SetActive(false);
        c.panelLoading = overlay;
        return cancelar;
    }

    /// <summary>Across the parent's width from <paramref name="x"/>, less <paramref name="right"/> at its right end.</summary>
    private static Place Across(float x, float y, float right, float h) =>
        new(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1, 0), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(x, y), new System.Numerics.Vector2(-(x + right), h));

    /// <summary>
    /// The small mark over an episode's picture while it plays: three bars in the accent colour on a dark pill. Hidden
    /// until its episode plays.
    /// </summary>
    private static SceneObject PlayingMark(SceneObject parent, float x, float y)
    {
        var mark = Panel(parent, CargarContenidoDesdeJson.PlayingMarkName, Place.Box(x, y, 26, 18), new Surface(MarcaOscura, Radio.Pildora(18)));
        foreach (var (bx, h) in new[] { (7f, 8f), (11.5f, 12f), (16f, 6f) })
            Panel(mark, "Barra", Place.Box(bx, 15 - h, 3, h), new Surface(Acento));
        mark.SetActive(false);
        return mark;
    }

    /// <summary>
    /// A play button, a download button with its pictures and progress, the state text beside them and the listening
    /// mark under that text.
    /// </summary>
    private static (SceneObject Play, SceneObject Download, Text State, Image Progress, Text Mark) EpisodeButtons(
        SceneObject parent, CargarContenidoDesdeJson c, string playName, string downloadName, string stateName,
        string progressName, float x, float y, float playWidth, float height, Sprite? progreso)
    {
        var escuchar = Button(parent, playName, Place.Box(x, y, playWidth, height), Looks.Pill(States.Brand, TypeScale.Body), "▶ Escuchar");
        var play = escuchar.Owner;
        escuchar.OnClick.Add(play.AddComponent<SetIdAudio>().AprietoBtnPlay);

        var download = Node(parent, downloadName, Place.Box(x + playWidth + Espacio.Hueco, y, height, height));
        var icon = download.AddComponent<Image>();
        icon.Sprite = c.audioDescargadoSprite[0];
        icon.PreserveAspect = true;
        download.AddComponent<Button>().OnClick.Add(download.AddComponent<SetIdAudio>().ApreteBotonDescargar);

        var textX = x + playWidth + height + Espacio.Margen;
        var state = Label(parent, stateName, Place.Box(textX, y, 150, height * 0.6f), "", Dato(TypeScale.Small).Aligned(TextAlignment.Left));
        var bar = Panel(parent, progressName, Place.Box(textX, y + height * 0.7f, 150, 5), new Surface(Marca)).GetRequired<Image>();
        var mark = Label(parent, CargarContenidoDesdeJson.MarkName, Across(textX, y + height * 0.6f, 12, height * 0.45f), "", Dato(TypeScale.Small));
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        bar.RaycastTarget = false;

        var record = download.GetRequired<SetIdAudio>();
        record.soyBtnDescarga = true;
        record.btnPlay = play;
        record.loadingDescargaImage = bar;
        record.textoDescagaText = state;
        record.audioDescargadoSprite = c.audioDescargadoSprite[1];
        record.spriteNormalSprite = progreso;
        return (play, download, state, bar, mark);
    }
}
