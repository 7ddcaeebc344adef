using Velumbra.Account;
using Velumbra.Catalogue;
using Velumbra.Engine.Core;
using Velumbra.Engine.Scenes;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Platform;
using Velumbra.Player;
using static Velumbra.Engine.UI.Kit.LayoutKit;
using static Velumbra.Scenes.Paleta;

namespace Velumbra.Scenes;

/// <summary>
/// The episode screen for a 1280×800 window: a header with the logo, the latest episode and the two before it on the
/// left, every episode in a scrolling list on the right, the player panel along the bottom, and the loading overlay
/// and input-blocking panel above everything. The header's right side is kept free for the panel tabs.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    private static TextStyle Texto(float size) => new(size, Tinta);

    private static TextStyle Dato(float size) => new(size, Gris);

    private static TextStyle EnMarca(float size) => new(size, Marca);

    private static TextStyle EnPanel(float size) => new(size, Claro);

    public static void Build(Scene scene)
    {
        var root = Root(scene, "Main", FondoPantalla);
        var c = root.AddComponent<CargarContenidoDesdeJson>();
        var settings = scene.Runtime.Feature<AppSettings>();
        c.urlDeContenido = settings.CatalogueUrl;
        c.urlFotos = settings.ThumbnailsUrl;
        c.urlFotoPrincipal = settings.CoverUrl;
        var pictures = AppPictures.Of(scene.Runtime);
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
        PlayerPanel.Build(root, c, reproductor);
        NotificationLayer.Build(root);
        CommentForm.Build(root);
        BuildOverlay(root, c);

        var bloqueo = Panel(root, "noInteraccionPanel", Place.Fill, new Surface(VeloBloqueo));
        bloqueo.AddComponent<BlockingPanel>();
        bloqueo.SetActive(false);
        reproductor.noInteraccionPanel = bloqueo;
    }

    private static void BuildHeader(SceneObject root, CargarContenidoDesdeJson c, AppPictures? pictures)
    {
        var header = Panel(root, "Encabezado", Place.Box(0, 0, 1280, 72), new Surface(Marca));
        c.logo = Picture(header, "logo", Place.Box(24, 12, 48, 48), pictures?.Get("logo.png"), keepAspect: true);
        Label(header, "TituloText", Place.Box(88, 18, 400, 36), "Velumbra", EnPanel(Tamano.Encabezado));
    }

    private static void BuildPrincipal(SceneObject root, CargarContenidoDesdeJson c, Sprite? progreso)
    {
        var card = Panel(root, "SeccionEpisodioPrincipal", Place.Box(24, 88, 744, 400), TarjetaEpisodio);
        c.fotoPrincipalImage = Picture(card, "fotoPrincipalImage", Place.Box(16, 16, 440, 220), null, keepAspect: false);
        c.tituloPrincipalText = Label(card, "tituloPrincipalText", Place.Box(472, 16, 256, 84), "", Texto(Tamano.Subtitulo));
        c.entrevistadoPrincipalText = Label(card, "entrevistadoPrincipalText", Place.Box(472, 104, 256, 50), "", EnMarca(Tamano.Destacado));
        c.fechaPrincipalText = Label(card, "fechaPrincipalText", Place.Box(472, 164, 256, 24), "", Dato(Tamano.Dato));
        c.duracionPrincipalText = Label(card, "duracionPrincipalText", Place.Box(472, 190, 256, 24), "", Dato(Tamano.Dato));
        c.descripcionPrincipalText = Label(card, "descripcionPrincipalText", Place.Box(16, 248, 712, 84), "", Texto(Tamano.Cuerpo));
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
            var slot = Panel(root, $"espaciosAudiosAnteriores{k}", Place.Box(x, 504, 364, 200), TarjetaEpisodio);
            c.espaciosAudiosAnteriores[k] = slot;
            c.fotoInferiorImage[k] = Picture(slot, $"fotoInferiorImage{k}", Place.Box(12, 12, 96, 96), null, keepAspect: false);
            c.tituloInferiorText[k] = Label(slot, $"tituloInferiorText{k}", Place.Box(120, 12, 232, 46), "", Texto(Tamano.Destacado));
            c.descripcionCortaText[k] = Label(slot, $"descripcionCortaText{k}", Place.Box(120, 60, 232, 52), "", Dato(Tamano.Detalle));
            c.fechaInferiorText[k] = Label(slot, $"fechaInferiorText{k}", Place.Box(12, 118, 160, 20), "", Dato(Tamano.Nota));
            c.duracionInferiorText[k] = Label(slot, $"duracionInferiorText{k}", Place.Box(180, 118, 160, 20), "", Dato(Tamano.Nota));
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
        Label(root, "ListadoTituloText", Place.Box(784, 90, 472, 30), "Todos los episodios", EnMarca(Tamano.Normal));
        var viewport = Panel(root, "ListadoPodcast", Place.Box(784, 124, 472, 580), TarjetaEpisodio);
        var content = Node(viewport, "espacioListadoPodcastGO", Place.TopRow(0));
        content.AddComponent<AjustarTamanoContent>();
        viewport.AddComponent<ScrollView>().Content = content;
        // Hidden until the placeholder goes, so that it is enabled, and sized, once the first build has filled it.
        content.SetActive(false);
        c.espacioListadoPodcastGO = content;

        // The template of one row, cloned for each episode.
        var element = Node(root, "elementoPodcasListaGO", Place.TopRow(168));
        Panel(element, "Separador", Place.Box(12, 166, 448, 1), new Surface(Separador));
        Picture(element, "FotoImage", Place.Box(12, 16, 96, 96), null, keepAspect: false);
        Label(element, "TituloText", Place.Box(120, 12, 336, 44), "", Texto(Tamano.Destacado));
        Label(element, "DescripcionText", Place.Box(120, 58, 336, 40), "", Dato(Tamano.Nota));
        Label(element, "FechaText", Place.Box(120, 100, 160, 20), "", Dato(Tamano.Minimo));
        Label(element, "DuracionText", Place.Box(290, 100, 160, 20), "", Dato(Tamano.Minimo));
        var (_, _, estado, _) = EpisodeButtons(element, c, "PlayButton", "DownloadButton", "EdoDescargaText", "LoadingImage",
            120, 124, 110, 34, progreso);
        estado.Content = "Descargar";
        element.SetActive(false);
        c.elementoPodcasListaGO = element;
    }

    private static void BuildPlaceholder(SceneObject root, CargarContenidoDesdeJson c)
    {
        var placeholder = Panel(root, "seccionPrincipal", Place.Box(24, 88, 1232, 616), FondoPantalla);
        Label(placeholder, "CargandoText", Place.Box(0, 260, 1232, 40), "Preparando los episodios…", Dato(Tamano.Boton).Aligned(TextAlignment.Center));
        placeholder.AddComponent<ShowWhenHidden>().target = c.espacioListadoPodcastGO;
        c.seccionPrincipal = placeholder;
    }

    private static void BuildOverlay(SceneObject root, CargarContenidoDesdeJson c)
    {
        var overlay = Panel(root, "panelLoading", Place.Fill, new Surface(VeloCarga));
        var card = Panel(overlay, "TarjetaLoading", Place.Box(390, 290, 500, 210), TarjetaEpisodio);
        c.mensajePanelLoadingText = Label(card, "mensajePanelLoadingText", Place.Box(24, 24, 452, 100), "", Texto(Tamano.Normal).Aligned(TextAlignment.Center));

        var buttons = Node(card, "seccionDeBotonesLoading", Place.Box(24, 140, 452, 48));
        PillButton(buttons, "BorrarButton", Place.Box(40, 0, 170, 46), "Borrar", Peligro).OnClick.Add(c.BorrarAudioEnDispositivo);
        PillButton(buttons, "CancelarButton", Place.Box(242, 0, 170, 46), "Cancelar", Gris).OnClick.Add(() => overlay.SetActive(false));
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
        var escuchar = PillButton(parent, playName, Place.Box(x, y, playWidth, height), "▶ Escuchar", Marca, height * 0.42f);
        var play = escuchar.Owner;
        escuchar.OnClick.Add(play.AddComponent<SetIdAudio>().AprietoBtnPlay);

        var download = Node(parent, downloadName, Place.Box(x + playWidth + Espacio.Hueco, y, height, height));
        var icon = download.AddComponent<Image>();
        icon.Sprite = c.audioDescargadoSprite[0];
        icon.PreserveAspect = true;
        download.AddComponent<Button>().OnClick.Add(download.AddComponent<SetIdAudio>().ApreteBotonDescargar);

        var textX = x + playWidth + height + Espacio.Margen;
        var state = Label(parent, stateName, Place.Box(textX, y, 150, height * 0.6f), "", Dato(Tamano.Detalle).Aligned(TextAlignment.Left));
        var bar = Panel(parent, progressName, Place.Box(textX, y + height * 0.7f, 150, 5), new Surface(Marca)).GetRequired<Image>();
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

    /// <summary>A round-ended button with a white centred caption.</summary>
    private static Button PillButton(SceneObject parent, string name, Place place, string caption, Color color, float size = Tamano.Etiqueta)
    {
        var button = Button(parent, name, place, new Surface(color, Radio.Pildora(place.Size.Y)));
        Label(button.Owner, "Etiqueta", Place.Box(0, 0, place.Size.X, place.Size.Y), caption, new TextStyle(size, SobreMarca, TextAlignment.Center));
        return button;
    }
}
