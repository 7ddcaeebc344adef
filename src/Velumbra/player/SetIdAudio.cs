using Velumbra.Catalogue;
using Velumbra.Engine.Core;
using Velumbra.Engine.Tasks;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Hosting;
using Velumbra.Platform;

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

    /// <summary>
    /// Bound to the play button, and called by the player's previous and next on an item of the play-order list:
    /// blocks input, stops the episode playing, and plays this one from the device when it is stored, otherwise
    /// through the temporary download. The "Play_" event goes out at once, whatever becomes of the start.
    /// </summary>
    public void AprietoBtnPlay()
    {
        Runtime.Feature<IBenchEvents>().Emit("play-press");
        var reproductor = FindInstance<Reproducir>()
            ?? throw new InvalidOperationException("The play button needs the player controller (Reproducir) in the scene.");
        reproductor.noInteraccionPanel?.SetActive(true);
        reproductor.StopAudio();
        reproductor.bElAudioEnReproduccionEsLocal = true;
        if (yaTengoElAudioDescargado)
        {
            Services.Log.Line("ya tengo descargado el audio, play desde dispositivo");
            var arranque = FindInstance<AudioStreaming>()
                ?? throw new InvalidOperationException("The play button needs AudioStreaming in the scene.");
            arranque.ReproducirAudio(urlDelAudioActivo, audioNombre, idDelAudioElegido, false);
        }
        else
            reproductor.DescargaATemporal(urlDelAudioActivo, audioNombre, idDelAudioElegido, false);

        Services.Analytics.CustomEvent("Play_" + audioNombre);
    }

    private IEnumerable<Wait?> CargarTextura()
    {
        yield return Wait.Seconds(1);
        if (loadingDescargaImage != null)
            loadingDescargaImage.Sprite = spriteNormalSprite;
    }
}
