using Velumbra.Engine.Audio;
using Velumbra.Engine.Core;
using Velumbra.Engine.Tasks;

namespace Velumbra.Player;

/// <summary>
/// On the timeline slider: a press stops the timeline in charge from moving the slider, and the release mutes the
/// sound for 0.2 s while that timeline seeks to where the slider was left, then hands the slider back and unmutes.
/// Which timeline is in charge is read anew at each step from the controller.
/// </summary>
public sealed class ControlSliderExtra : Component
{
    private const double Asentamiento = 0.2;

    public bool bEstoySobreSlide;
    public AudioStreaming? audioStreaming;
    public Reproducir? reproducir;
    public AudioSource? audioSource;

    private bool MediaPlayerEnCargo => Controlador.bElAudioEnReproduccionEsLocal;

    private Reproducir Controlador => reproducir
        ?? throw new InvalidOperationException("ControlSliderExtra needs its reproducir (the player controller) wired in the scene.");

    public override void OnPointerDown(PointerEvent e)
    {
        if (MediaPlayerEnCargo)
            Controlador.bCanUpdateSlider = false;
        else if (audioStreaming != null)
            audioStreaming.bCanUpdateSlider = false;
        bEstoySobreSlide = true;
    }

    public override void OnPointerUp(PointerEvent e)
    {
        bEstoySobreSlide = false;
        StartTask(CambiarValorSlider(), nameof(CambiarValorSlider));
    }

    private IEnumerable<Wait?> CambiarValorSlider()
    {
        if (MediaPlayerEnCargo)
            Controlador.VolumenAndroid(0);
        else if (audioSource != null)
            audioSource.Volume = 0;
        yield return Wait.Seconds(Asentamiento);

        if (MediaPlayerEnCargo)
        {
            Controlador.bCanUpdateSlider = true;
            Controlador.VolumenAndroid(1);
            Controlador.GuardarPosicion();
        }
        else
        {
            if (audioStreaming != null)
                audioStreaming.bCanUpdateSlider = true;
            if (audioSource != null)
                audioSource.Volume = 1;
        }
    }
}
