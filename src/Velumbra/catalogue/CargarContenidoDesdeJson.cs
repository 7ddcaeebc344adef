using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Startup;

namespace Velumbra.Catalogue;

/// <summary>
/// The episode screen of "Main": loads the catalogue (downloaded, or the stored copy when offline) with its images,
/// builds the principal section, the two lower slots and the episode list from it, and owns the loading overlay,
/// the player panel's texts and the deletion of stored episodes.
/// </summary>
public sealed partial class CargarContenidoDesdeJson : Component
{
    // Scene values: the catalogue and image addresses.
    internal string urlDeContenido = "";
    internal string urlFotos = "";
    internal string urlFotoPrincipal = "";

    public Image? logo;

    // The loaded catalogue.
    public string pathGeneral = "";
    public ContenidoListaAudios[] contListaAudios = [];
    public Texture?[] fotosChicas = [];
    public Texture? fotoPortada;
    public bool realizarDescargaInterna;

    private int cantDeImagesADescargar;
    private bool yaCargueImagenes;

    // Principal section: the latest entry.
    public Image? fotoPrincipalImage;
    public Image? loadingDescargaPrincipalImage;
    public Text? tituloPrincipalText;
    public Text? entrevistadoPrincipalText;
    public Text? descripcionPrincipalText;
    public Text? fechaPrincipalText;
    public Text? duracionPrincipalText;
    public Text? edoDescargaPrincipalText;
    public SceneObject? btnPlayPrincipal;
    public SceneObject? btnDescargaPrincipal;
    public SceneObject? seccionPrincipal;

    // Lower slots 0 and 1.
    public Image?[] fotoInferiorImage = new Image?[2];
    public Image?[] loadingInferiorImage = new Image?[2];
    public Text?[] tituloInferiorText = new Text?[2];
    public Text?[] descripcionCortaText = new Text?[2];
    public Text?[] fechaInferiorText = new Text?[2];
    public Text?[] duracionInferiorText = new Text?[2];
    public Text?[] edoDescargaInferiorText = new Text?[2];
    public SceneObject?[] btnPlayInferior = new SceneObject?[2];
    public SceneObject?[] btnDescargaInferior = new SceneObject?[2];
    public SceneObject?[] espaciosAudiosAnteriores = new SceneObject?[2];

    /// <summary>Element 0 for an episode that is not stored, element 1 for a stored one.</summary>
    public Sprite?[] audioDescargadoSprite = new Sprite?[2];

    // Episode list.
    public SceneObject? elementoPodcasListaGO;
    public SceneObject? espacioListadoPodcastGO;

    // Loading overlay.
    public SceneObject? panelLoading;
    public Text? mensajePanelLoadingText;
    public SceneObject? seccionDeBotonesLoading;

    // Player panel.
    public SceneObject? panelDeAudioReproducido;
    public Image? fotoACambiarImage;
    public Text? tituloUnoAudioText;
    public Text? tituloDosAudioText;
    public Text? descripcionAudioActivoText;

    // Listening marks: the rows' registry, and the principal section's and lower slots' own parts.
    public ListeningRows? listeningRows;
    public Player.EpisodeDownloads? descargas;
    public Text? principalMarkText;
    public SceneObject? principalPlayingMark;
    public Text?[] slotMarkText = new Text?[2];

    public List<string> nombreAudiosEnLista = [];
    private int cantDeAudiosDescargados;
    public string nombreDeAudioABorrar = "";

    /// <summary>Images decoded in the current load.</summary>
    internal int CantDeImagesADescargar => cantDeImagesADescargar;

    internal bool YaCargueImagenes => yaCargueImagenes;

    internal int CantDeAudiosDescargados => cantDeAudiosDescargados;

    protected override void Created()
    {
        this.CheckForInternetConnection();
        StartTask(RemoteSwitch.DeboPonerLogo(this, logo, logLine: true), nameof(RemoteSwitch.DeboPonerLogo));
    }

    protected override void FirstRun()
    {
        if (Escucha is { } escucha)
            escucha.Changed += MarcasCambiadas;
        StartTask(DescargarJSON(), nameof(DescargarJSON));
    }

    protected override void Gone()
    {
        if (Escucha is { } escucha)
            escucha.Changed -= MarcasCambiadas;
        SoltarImagenes();
    }
}
