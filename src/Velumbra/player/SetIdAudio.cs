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
public sealed partial class SetIdAudio : Component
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
        pathGeneral = CarpetaDeAudios;
        if (soyBtnDescarga)
            StartTask(CargarTextura(), nameof(CargarTextura));
    }

    private IEnumerable<Wait?> CargarTextura()
    {
        yield return Wait.Seconds(1);
        if (loadingDescargaImage != null)
            loadingDescargaImage.Sprite = spriteNormalSprite;
    }
}
