using System.Numerics;
using Velumbra.Account;
using Velumbra.Catalogue;
using Velumbra.Engine.Core;
using Velumbra.Engine.Scenes;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Platform;
using Velumbra.Player;
using static Velumbra.Engine.UI.SceneBuilding;

namespace Velumbra.Scenes;

/// <summary>
/// The episode screen for a 1280×800 window: a header with the logo, the latest episode and the two before it on the
/// left, every episode in a scrolling list on the right, the player panel along the bottom, and the loading overlay
/// and input-blocking panel above everything. The header's right side is kept free for the panel tabs.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    private static readonly Color Fondo = SplashScene.Fondo;
    private static readonly Color Marca = SplashScene.Marca;
    private static readonly Color Tarjeta = Color.White;
    private static readonly Color Tinta = Color.FromHex("#1E1E1E");
    private static readonly Color Gris = Color.FromHex("#5C5C5C");
    private static readonly Color Claro = Color.FromHex("#F4EFE6");

    public static void Build(Scene scene)
    {
        var root = scene.CreateObject("Main");
        Stretch(root);
        root.AddComponent<Image>().Color = Fondo;
        var c = root.AddComponent<CargarContenidoDesdeJson>();
        var settings = scene.Runtime.Feature<AppSettings>();
        c.urlDeContenido = settings.CatalogueUrl;
        c.urlFotos = settings.ThumbnailsUrl;
        c.urlFotoPrincipal = settings.CoverUrl;
        var pictures = scene.Runtime.HasFeature<AppPictures>() ? scene.Runtime.Feature<AppPictures>() : null;
        c.audioDescargadoSprite = [pictures?.Get("descargar.png"), pictures?.Get("guardado.png")];
        var progreso = scene.Runtime.HasFeature<ITextureFactory>() ? Placeholder.WhiteSprite(scene.Runtime.Feature<ITextureFactory>()) : null;

        var reproductor = root.CreateChild("Reproducir").AddComponent<Reproducir>();
        // The start-up may open this scene directly, and the player counts plays through the web client.
        scene.CreateObject("EscribeBD").AddComponent<EscribeBD>();

        BuildHeader(root, c, pictures);
        BuildPrincipal(root, c, progreso);
        BuildSlots(root, c, progreso);
        BuildList(root, c, progreso);
        BuildPlaceholder(root, c);
        BuildPlayerPanel(root, c);
        CommentForm.Build(root);
        BuildOverlay(root, c);

        var bloqueo = root.CreateChild("noInteraccionPanel");
        Stretch(bloqueo);
        bloqueo.AddComponent<Image>().Color = new Color(0, 0, 0, 0.25f);
        bloqueo.AddComponent<BlockingPanel>();
        bloqueo.SetActive(false);
        reproductor.noInteraccionPanel = bloqueo;
    }

    private static void BuildHeader(SceneObject root, CargarContenidoDesdeJson c, AppPictures? pictures)
    {
        var header = Box(root, "Encabezado", 0, 0, 1280, 72);
        header.AddComponent<Image>().Color = Marca;
        var logo = Box(header, "logo", 24, 12, 48, 48).AddComponent<Image>();
        logo.Sprite = pictures?.Get("logo.png");
        logo.PreserveAspect = true;
        c.logo = logo;
        Label(header, "TituloText", 88, 18, 400, 36, "Velumbra", 30, Claro);
    }

    private static void BuildPrincipal(SceneObject root, CargarContenidoDesdeJson c, Sprite? progreso)
    {
        var card = Card(root, "SeccionEpisodioPrincipal", 24, 88, 744, 400);
        c.fotoPrincipalImage = Picture(card, "fotoPrincipalImage", 16, 16, 440, 220);
        c.tituloPrincipalText = Label(card, "tituloPrincipalText", 472, 16, 256, 84, "", 24, Tinta);
        c.entrevistadoPrincipalText = Label(card, "entrevistadoPrincipalText", 472, 104, 256, 50, "", 17, Marca);
        c.fechaPrincipalText = Label(card, "fechaPrincipalText", 472, 164, 256, 24, "", 15, Gris);
        c.duracionPrincipalText = Label(card, "duracionPrincipalText", 472, 190, 256, 24, "", 15, Gris);
        c.descripcionPrincipalText = Label(card, "descripcionPrincipalText", 16, 248, 712, 84, "", 16, Tinta);
        var buttons = EpisodeButtons(card, c, "btnPlayPrincipal", "btnDescargaPrincipal", "edoDescargaPrincipalText",
            "loadingDescargaPrincipalImage", 16, 340, 150, 44, progreso);
        (c.btnPlayPrincipal, c.btnDescargaPrincipal, c.edoDescargaPrincipalText, c.loadingDescargaPrincipalImage) = buttons;
    }

    private static void BuildSlots(SceneObject root, CargarContenidoDesdeJson c, Sprite? progreso)
    {
        // The more recent of the two (slot 1) comes first, reading from the left.
        for (var k = 1; k >= 0; k--)
        {
            var x = k == 1 ? 24 : 404;
            var slot = Card(root, $"espaciosAudiosAnteriores{k}", x, 504, 364, 200);
            c.espaciosAudiosAnteriores[k] = slot;
            c.fotoInferiorImage[k] = Picture(slot, $"fotoInferiorImage{k}", 12, 12, 96, 96);
            c.tituloInferiorText[k] = Label(slot, $"tituloInferiorText{k}", 120, 12, 232, 46, "", 17, Tinta);
            c.descripcionCortaText[k] = Label(slot, $"descripcionCortaText{k}", 120, 60, 232, 52, "", 14, Gris);
            c.fechaInferiorText[k] = Label(slot, $"fechaInferiorText{k}", 12, 118, 160, 20, "", 13, Gris);
            c.duracionInferiorText[k] = Label(slot, $"duracionInferiorText{k}", 180, 118, 160, 20, "", 13, Gris);
            var (play, descarga, estado, carga) = EpisodeButtons(slot, c, $"btnPlayInferior{k}", $"btnDescargaInferior{k}",
                $"edoDescargaInferiorText{k}", $"loadingInferiorImage{k}", 12, 148, 110, 38, progreso);
            c.btnPlayInferior[k] = play;
            c.btnDescargaInferior[k] = descarga;
            c.edoDescargaInferiorText[k] = estado;
            c.loadingInferiorImage[k] = carga;
        }
    }

    private static void BuildList(SceneObject root, CargarContenidoDesdeJson c, Sprite? progreso)
    {
        Label(root, "ListadoTituloText", 784, 90, 472, 30, "Todos los episodios", 20, Marca);
        var viewport = Card(root, "ListadoPodcast", 784, 124, 472, 580);
        var content = viewport.CreateChild("espacioListadoPodcastGO");
        TopRow(content, 0);
        content.AddComponent<AjustarTamanoContent>();
        viewport.AddComponent<ScrollView>().Content = content;
        // Hidden until the placeholder goes, so that it is enabled, and sized, once the first build has filled it.
        content.SetActive(false);
        c.espacioListadoPodcastGO = content;

        var element = root.CreateChild("elementoPodcasListaGO");
        TopRow(element, 168);
        var line = Box(element, "Separador", 12, 166, 448, 1);
        line.AddComponent<Image>().Color = Color.FromHex("#E2DCD0");
        Picture(element, "FotoImage", 12, 16, 96, 96);
        Label(element, "TituloText", 120, 12, 336, 44, "", 17, Tinta);
        Label(element, "DescripcionText", 120, 58, 336, 40, "", 13, Gris);
        Label(element, "FechaText", 120, 100, 160, 20, "", 12, Gris);
        Label(element, "DuracionText", 290, 100, 160, 20, "", 12, Gris);
        var (_, _, estado, _) = EpisodeButtons(element, c, "PlayButton", "DownloadButton", "EdoDescargaText", "LoadingImage",
            120, 124, 110, 34, progreso);
        estado.Content = "Descargar";
        element.SetActive(false);
        c.elementoPodcasListaGO = element;
    }

    private static void BuildPlaceholder(SceneObject root, CargarContenidoDesdeJson c)
    {
        var placeholder = Box(root, "seccionPrincipal", 24, 88, 1232, 616);
        placeholder.AddComponent<Image>().Color = Fondo;
        var text = Label(placeholder, "CargandoText", 0, 260, 1232, 40, "Preparando los episodios…", 22, Gris);
        text.Alignment = TextAlignment.Center;
        placeholder.AddComponent<ShowWhenHidden>().target = c.espacioListadoPodcastGO;
        c.seccionPrincipal = placeholder;
    }

    private static void BuildPlayerPanel(SceneObject root, CargarContenidoDesdeJson c)
    {
        var panel = Box(root, "panelDeAudioReproducido", 0, 720, 1280, 80);
        panel.AddComponent<Image>().Color = Color.FromHex("#0B4F53");
        c.fotoACambiarImage = Picture(panel, "fotoACambiarImage", 16, 8, 64, 64);
        c.tituloUnoAudioText = Label(panel, "tituloUnoAudioText", 96, 10, 560, 28, "", 20, Claro);
        c.tituloDosAudioText = Label(panel, "tituloDosAudioText", 96, 42, 560, 24, "", 15, Claro);
        c.descripcionAudioActivoText = Label(panel, "descripcionAudioActivoText", 672, 10, 360, 60, "", 13, Claro);
        panel.SetActive(false);
        c.panelDeAudioReproducido = panel;
    }

    private static void BuildOverlay(SceneObject root, CargarContenidoDesdeJson c)
    {
        var overlay = root.CreateChild("panelLoading");
        Stretch(overlay);
        overlay.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);
        var card = Card(overlay, "TarjetaLoading", 390, 290, 500, 210);
        var message = Label(card, "mensajePanelLoadingText", 24, 24, 452, 100, "", 20, Tinta);
        message.Alignment = TextAlignment.Center;
        c.mensajePanelLoadingText = message;

        var buttons = Box(card, "seccionDeBotonesLoading", 24, 140, 452, 48);
        var borrar = TextButton(buttons, "BorrarButton", 40, 0, 170, 46, "Borrar", Color.FromHex("#B3261E"));
        borrar.OnClick.Add(c.BorrarAudioEnDispositivo);
        var cancelar = TextButton(buttons, "CancelarButton", 242, 0, 170, 46, "Cancelar", Gris);
        cancelar.OnClick.Add(() => overlay.SetActive(false));
        buttons.SetActive(false);
        c.seccionDeBotonesLoading = buttons;

        overlay.SetActive(false);
        c.panelLoading = overlay;
    }

    /// <summary>A play button, a download button with its pictures and progress, and the state text beside them.</summary>
    private static (SceneObject Play, SceneObject Download, Text State, Image Progress) EpisodeButtons(
        SceneObject parent, CargarContenidoDesdeJson c, string playName, string downloadName, string stateName,
        string progressName, float x, float y, float playWidth, float height, Sprite? progreso)
    {
        var play = Box(parent, playName, x, y, playWidth, height);
        var playImage = play.AddComponent<Image>();
        playImage.Color = Marca;
        playImage.CornerRadius = height / 2;
        play.AddComponent<Button>();
        play.AddComponent<SetIdAudio>();
        Label(play, "Etiqueta", 0, 0, playWidth, height, "▶ Escuchar", height * 0.42f, Color.White).Alignment = TextAlignment.Center;

        var download = Box(parent, downloadName, x + playWidth + 12, y, height, height);
        var icon = download.AddComponent<Image>();
        icon.Sprite = c.audioDescargadoSprite[0];
        icon.PreserveAspect = true;
        download.AddComponent<Button>().OnClick.Add(download.AddComponent<SetIdAudio>().ApreteBotonDescargar);

        var textX = x + playWidth + height + 24;
        var state = Label(parent, stateName, textX, y, 150, height * 0.6f, "", 14, Gris);
        state.Alignment = TextAlignment.Left;
        var bar = Box(parent, progressName, textX, y + height * 0.7f, 150, 5).AddComponent<Image>();
        bar.Color = Marca;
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
        return (play, download, state, bar);
    }

    private static Button TextButton(SceneObject parent, string name, float x, float y, float w, float h, string label, Color color)
    {
        var o = Box(parent, name, x, y, w, h);
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = h / 2;
        Label(o, "Etiqueta", 0, 0, w, h, label, 18, Color.White).Alignment = TextAlignment.Center;
        return o.AddComponent<Button>();
    }

    private static SceneObject Card(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = Box(parent, name, x, y, w, h);
        var image = o.AddComponent<Image>();
        image.Color = Tarjeta;
        image.CornerRadius = 12;
        return o;
    }

    private static Image Picture(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var image = Box(parent, name, x, y, w, h).AddComponent<Image>();
        image.Color = Color.White;
        image.RaycastTarget = false;
        return image;
    }

    private static Text Label(SceneObject parent, string name, float x, float y, float w, float h, string content, float size, Color color) =>
        AddText(Box(parent, name, x, y, w, h), content, size, color);

    /// <summary>A row anchored to its parent's top, stretched across, <paramref name="height"/> high.</summary>
    private static void TopRow(SceneObject o, float height)
    {
        var r = o.AddComponent<RectTransform>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = new Vector2(1, 0);
        r.Pivot = Vector2.Zero;
        r.SizeDelta = new Vector2(0, height);
    }

}
