using Velumbra.Account;
using Velumbra.Catalogue;
using Velumbra.Catalogue.Search;
using Velumbra.Engine.Core;
using Velumbra.Engine.Tasks;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Platform;

namespace Velumbra.Player;

/// <summary>
/// The player controller, one per scene: loads an episode's MP3 into the media player, plays, pauses, stops and
/// steps through the play-order list, shows the total and elapsed time, counts plays, plays an episode that is not
/// stored through a temporary download, and runs the media player's timeline on the fixed-step tick.
/// </summary>
public sealed partial class Reproducir : Component
{
    /// <summary>The short sound the first load warms the media player up with, in the app's folder.</summary>
    internal const string TonoInicial = "assets/audio/tono.mp3";

    internal const string TextoErrorDescarga = "Error al reproducir el audio, por favor revise su conexión a internet";
    internal const string TextoErrorCarga = "No se pudo reproducir el audio, por favor intente de nuevo";

    private const double EsperaConteo = 2;

    public Button? playButton;
    public Button? stopButton;
    public Button? pauseButton;
    public Button? prevButton;
    public Button? nextButton;
    public Text? timerText;
    public Text? tiempoTotalText;
    public Slider? sliderTimer;
    public bool bCanUpdateSlider;
    public bool bElAudioEnReproduccionEsLocal;
    public List<SetIdAudio> setIdAudiosScripts = [];
    public SceneObject? noInteraccionPanel;
    public int audioReproduciendose = -1;
    public bool bEstoyReproduciendo;
    public int musicID;
    public ControlSliderExtra? sliderExtraScript;
    public float nuevoValorAudioSlider;

    // The path of the latest load, for the error line when it cannot be played.
    private string rutaCargada = "";

    private IMediaPlayer Player => Runtime.Feature<IMediaPlayer>();

    /// <summary>Loads episode number <paramref name="idAudio"/> from the stored episodes, or the temporary file.</summary>
    public void CargarAudio(int idAudio, bool bEnCarpetaTmp)
    {
        var ruta = StorageTree.Saves + (bEnCarpetaTmp ? StorageTree.Tmp + StorageTree.PodcastTmp : StorageTree.Audios + StorageTree.StoredEpisode(idAudio));
        Services.Log.Line(ruta);
        audioReproduciendose = idAudio;
        CambiarEstado(PlaybackState.Stopped, NombreDe(idAudio - 1));
        if (Player.IsPlaying(musicID))
        {
            Player.Pause(musicID);
            Player.Seek(musicID, 0);
        }

        // Each load is a new player: the one before would otherwise keep its decoder and buffers until quit.
        var anterior = musicID;
        rutaCargada = ruta;
        musicID = bEnCarpetaTmp ? CargarTemporal(ruta) : Player.Load(ruta, true, true, AfterLoad, true, NoSePudoCargar);
        Player.Release(anterior);
        // Asked while the stored file opens, the start comes the moment it has, without waiting for a frame.
        if (!bEnCarpetaTmp)
            Arrancar(Reanudacion());
    }

    /// <summary>Sets the panel up for a started episode and starts its play count.</summary>
    public void FuncionesReporducir(int idAReproducir)
    {
        audioReproduciendose = idAReproducir;
        ActivarONoPrevNextButtons();
        SetInteractable(playButton, false);
        SetInteractable(pauseButton, true);
        SetInteractable(stopButton, true);
        SetTimer(TimeText.Of(0));
        SetSlider(0);
        StartTask(SumaReproduje(idAReproducir), nameof(SumaReproduje));
    }

    /// <summary>Shows a length: milliseconds while the media player serves the timeline, seconds otherwise.</summary>
    public void PonerTiempoTotal(float tiempoEnSegundos)
    {
        if (bElAudioEnReproduccionEsLocal)
            tiempoEnSegundos /= 1000f;
        if (tiempoTotalText != null)
            tiempoTotalText.Content = TimeText.Of(tiempoEnSegundos);
    }

    public void PlayPauseAudio()
    {
        SetSliderInteractable(true);
        if (Player.IsPlaying(musicID))
        {
            Services.Log.Line("pause");
            Player.Pause(musicID);
            bEstoyReproduciendo = false;
            CambiarEstado(PlaybackState.Paused);
            GuardarPosicion();
        }
        else
        {
            Services.Log.Line("play");
            Player.Play(musicID);
            bCanUpdateSlider = true;
            bEstoyReproduciendo = true;
            if (Player.IsPlaying(musicID))
                CambiarEstado(PlaybackState.Playing);
        }
    }

    public void StopAudio()
    {
        bCanUpdateSlider = false;
        SetSlider(0);
        SetTimer(TimeText.Of(0));
        SetSliderInteractable(false);
        if (!bElAudioEnReproduccionEsLocal)
            return;
        // Kept before the seek to 0: a stop is also how a play press leaves the episode before.
        GuardarPosicion();
        Player.Pause(musicID);
        Player.Seek(musicID, 0);
        bEstoyReproduciendo = false;
        CambiarEstado(PlaybackState.Stopped);
    }

    public void PrevAudio() => Paso(-1);

    public void NextAudio() => Paso(+1);

    public void SetUpdateSliderValue(bool value) => bCanUpdateSlider = value;

    /// <summary>Sets both volumes of the current player.</summary>
    public void VolumenAndroid(int vol) => Player.SetVolume(musicID, vol, -1);

    /// <summary>Posts one play of the episode with id <paramref name="numAudio"/> two seconds from now.</summary>
    public IEnumerable<Wait?> SumaReproduje(int numAudio)
    {
        yield return Wait.Seconds(EsperaConteo);
        if (FindInstance<EscribeBD>() is { } bd)
            bd.SumarReproducciones(numAudio + 1);
        else
            Services.Log.Error("no se pudo contar la reproducción: no hay cliente del servicio (EscribeBD) en la escena");
    }

    protected override void FirstRun()
    {
        musicID = Player.Load(TonoInicial, false, true, FirstLoad, true, (_, motivo) => Services.Log.Error($"no se pudo cargar el tono inicial {TonoInicial}: {motivo}"));
        PrepararVelocidad();
    }

    protected override void AppQuit()
    {
        GuardarPosicion();
        Player.Release(musicID);
    }

    private void FirstLoad(int i) => Services.Log.Line("Primer load ok musicID= " + i);

    private void AfterLoad(int i)
    {
        Services.Log.Line("carga después de start " + i);
        SetTimer(TimeText.Of(0));
        SetSlider(0);
        bCanUpdateSlider = true;
        Services.Log.Line("musicID after = " + musicID);
        bEstoyReproduciendo = true;
        SetSliderInteractable(true);
        PonerTiempoTotal(Player.Duration(musicID));
        FuncionesReporducir(audioReproduciendose);
        var desde = Reanudacion();
        // A stored file started as it opened; a temporary one, or one paused meanwhile, starts here.
        if (!Player.IsPlaying(musicID))
            Arrancar(desde);
        if (desde > 0)
        {
            // The time text and the slider show the resumed position before the first tick does.
            SetTimer(TimeText.Of(desde / 1000));
            SetSlider(Player.Duration(musicID) / 1000 is > 0 and var total ? (float)(desde / 1000) / total : 0);
        }

        CambiarEstado(PlaybackState.Playing);
        _ultimoGuardado = Runtime.Time;
        OcultarPreparacion();
    }

    private void Arrancar(int desde)
    {
        if (desde > 0)
            Player.Seek(musicID, desde);
        Player.SetSpeed(musicID, Speed);
        Player.Play(musicID);
    }

    // A load that cannot play must not leave input blocked behind the panel.
    private void NoSePudoCargar(int i, string motivo)
    {
        if (i != musicID || FalloDeLaDescargaTemporal)
            return;
        Services.Log.Error($"no se pudo reproducir {rutaCargada}: {motivo}");
        SinReproduccion();
        MostrarError(TextoErrorCarga);
        OcultarPreparacion();
    }

    /// <summary>Nothing plays: the timeline and the panel's buttons that act on a player are off.</summary>
    private void SinReproduccion()
    {
        bEstoyReproduciendo = false;
        CambiarEstado(PlaybackState.Stopped);
        bCanUpdateSlider = false;
        SetSliderInteractable(false);
        SetInteractable(pauseButton, false);
        SetInteractable(stopButton, false);
    }

    /// <summary>The order the episode list shows, which the play order follows.</summary>
    internal OrdenEpisodios OrdenDeLista { get; set; }

    /// <summary>The play order was refilled (a search, a filter, a build): the previous and next buttons follow it once an episode was started.</summary>
    public void ListaCambiada()
    {
        if (audioReproduciendose >= 0)
            ActivarONoPrevNextButtons();
    }

    private void ActivarONoPrevNextButtons()
    {
        var (anterior, siguiente) = Vecinos();
        SetInteractable(nextButton, siguiente < setIdAudiosScripts.Count);
        SetInteractable(prevButton, anterior >= 0);
    }

    private void Paso(int direccion)
    {
        StopAudio();
        var (anterior, siguiente) = Vecinos();
        var k = direccion < 0 ? anterior : siguiente;
        if (k < 0 || k >= setIdAudiosScripts.Count)
            return;
        var item = setIdAudiosScripts[k];
        audioReproduciendose = item.idDelAudioElegido;
        item.AprietoBtnPlay();
    }

    /// <summary>
    /// The list positions before and after the episode playing. One the list leaves out (a search, a filter, a
    /// deletion) stands where the list's order puts it, between the shown rows around it.
    /// </summary>
    private (int Anterior, int Siguiente) Vecinos()
    {
        var p = setIdAudiosScripts.FindIndex(s => s.idDelAudioElegido == audioReproduciendose);
        if (p >= 0)
            return (p - 1, p + 1);
        var antes = 0;
        foreach (var s in setIdAudiosScripts)
            if (OrdenDeLista == OrdenEpisodios.MasRecientes ? s.idDelAudioElegido > audioReproduciendose : s.idDelAudioElegido < audioReproduciendose)
                antes++;
        return (antes - 1, antes);
    }

    private void MostrarError(string texto)
    {
        if (FindInstance<CargarContenidoDesdeJson>() is not { } pantalla)
            return;
        pantalla.ControlPantallaDeCarga(texto, false);
        StartTask(pantalla.QuitandoPantalla(), nameof(CargarContenidoDesdeJson.QuitandoPantalla));
    }

    private void SetTimer(string text)
    {
        if (timerText != null)
            timerText.Content = text;
    }

    private void SetSlider(float value) => sliderTimer?.SetValue(value, notify: false);

    private void SetSliderInteractable(bool value)
    {
        if (sliderTimer != null)
            sliderTimer.Interactable = value;
    }

    private static void SetInteractable(Button? button, bool value)
    {
        if (button != null)
            button.Interactable = value;
    }
}
