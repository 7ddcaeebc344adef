using Velumbra.Catalogue;
using Velumbra.Engine.Core;
using Velumbra.Engine.Tasks;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Player;

/// <summary>
/// The record behind one episode button (play or download): the episode's address, file name and id, and whether
/// its MP3 is stored on the device. The episode screen fills it at every build.
/// </summary>
public sealed class SetIdAudio : Component
{
    public bool soyBtnDescarga;
    public bool yaTengoElAudioDescargado;
    public string audioNombre = "";
    public Image? loadingDescargaImage;
    public Text? textoDescagaText;
    public Sprite? audioDescargadoSprite;
    public Sprite? spriteNormalSprite;
    public SceneObject? btnPlay;
    public string urlDelAudioActivo = "";
    public string pathGeneral = "";
    public int idDelAudioElegido;

    public string ObtenerUrlAudio(string url) => urlDelAudioActivo = url;

    public int ObtenerIdDelAudio(int idTmp) => idDelAudioElegido = idTmp;

    public string ObtenerAudioNombre(string nombre) => audioNombre = nombre;

    public int GetIdAudio() => idDelAudioElegido;

    protected override void FirstRun()
    {
        pathGeneral = StorageTree.DataRoot(Services.DataDirectory.Path) + StorageTree.Audios;
        if (soyBtnDescarga)
            StartTask(CargarTextura(), nameof(CargarTextura));
    }

    /// <summary>
    /// Bound to the download button. On a stored episode the press asks to delete it: the episode screen's loading
    /// overlay shows the question with its buttons, whose confirming control deletes.
    /// </summary>
    public void ApreteBotonDescargar()
    {
        if (!yaTengoElAudioDescargado)
            return;
        var pantalla = FindInstance<CargarContenidoDesdeJson>()
            ?? throw new InvalidOperationException("The download button needs the episode screen (CargarContenidoDesdeJson) in the scene.");
        pantalla.nombreDeAudioABorrar = audioNombre;
        pantalla.ControlPantallaDeCarga("¿Seguro que desea borrar el podcast?", true);
    }

    private IEnumerable<Wait?> CargarTextura()
    {
        yield return Wait.Seconds(1);
        if (loadingDescargaImage != null)
            loadingDescargaImage.Sprite = spriteNormalSprite;
    }
}
