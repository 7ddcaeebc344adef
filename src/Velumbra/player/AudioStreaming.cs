using Velumbra.Catalogue;
using Velumbra.Engine.Audio;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Player;

/// <summary>
/// Starts the playback of one episode: fills the player panel and hands the file to the controller. Also runs the
/// timeline of the engine's own audio source, which is in charge only while the controller's media player is not.
/// </summary>
public sealed class AudioStreaming : Component
{
    public CargarContenidoDesdeJson? ContenidoDesdeJson;
    public Reproducir? Reproducir;
    public AudioSource? audioSource;

    public bool bCanUpdateSlider;
    public Text? timerActualText;
    public Slider? sliderTimer;
    public ControlSliderExtra? ControlSliderExtra;
    public float newTime;

    private Reproducir Controlador => Reproducir
        ?? throw new InvalidOperationException("AudioStreaming needs Reproducir (the player controller) wired in the scene.");

    /// <summary>
    /// Plays the episode with id <paramref name="idDelAudioAReproducir"/> from its stored file, or from the temporary
    /// file when <paramref name="bEnCarpetaTmp"/> is true. The address and name are not consulted.
    /// </summary>
    public void ReproducirAudio(string urlRecibido, string nameFile, int idDelAudioAReproducir, bool bEnCarpetaTmp)
    {
        audioSource?.Stop();
        var pantalla = ContenidoDesdeJson
            ?? throw new InvalidOperationException("AudioStreaming needs ContenidoDesdeJson (the episode screen) wired in the scene.");
        pantalla.LlenarContenidoReproductor(idDelAudioAReproducir);
        Controlador.CargarAudio(idDelAudioAReproducir + 1, bEnCarpetaTmp);
        Controlador.FuncionesReporducir(idDelAudioAReproducir);
    }

    protected override void FirstRun() => bCanUpdateSlider = false;

    protected override void FixedTick(double step)
    {
        if (Controlador.bElAudioEnReproduccionEsLocal || audioSource?.Clip is not { } clip)
        {
            // Without a clip the time reads 0: the text shows it and nothing else moves.
            if (!Controlador.bElAudioEnReproduccionEsLocal && timerActualText != null)
                timerActualText.Content = TimeText.Of(0);
            return;
        }

        var t = audioSource.Time;
        if (audioSource.IsPlaying)
            Runtime.RequestFrameIn(Math.Ceiling(t + 1e-3) - t);
        var sobreSlide = ControlSliderExtra?.bEstoySobreSlide ?? false;
        if (timerActualText != null)
            timerActualText.Content = TimeText.Of(t);
        if (bCanUpdateSlider)
        {
            if (!sobreSlide && sliderTimer != null && clip.LengthSeconds > 0)
                sliderTimer.Value = t / clip.LengthSeconds;
        }
        else if (sobreSlide)
            newTime = (sliderTimer?.Value ?? 0) * clip.LengthSeconds;
        else
            audioSource.Time = newTime;
    }
}
