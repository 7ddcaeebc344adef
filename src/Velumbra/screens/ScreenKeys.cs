using Velumbra.Engine.Core;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Platform;
using Velumbra.Player;

namespace Velumbra.Screens;

/// <summary>
/// The episode screen's keyboard: Space plays or pauses through the player panel's button, Left and Right seek 10 s
/// through the timeline slider's own drag path, "[" and "]" step the speed down and up through the speed control, Control+1…4 press the tabs, and Escape presses the cancel control of
/// the top-most overlay that has one. Every key acts on a shown control, so a key, like a pointer, never reaches a
/// control beneath a shown blocking panel.
/// </summary>
public sealed class ScreenKeys : Component, IKeyHandler
{
    public const int PasoSegundos = 10;

    /// <summary>The tab buttons, by panel.</summary>
    public Button?[] pestanas = [];

    /// <summary>Cancel controls of the overlays, top-most first.</summary>
    public Button?[] cancelaciones = [];

    public Reproducir? reproductor;

    public bool HandleKey(KeyPressed key) => key switch
    {
        { Control: true, Key: >= Key.Digit1 and <= Key.Digit9 } k => Press(At(pestanas, k.Key - Key.Digit1)),
        { Control: true } => false,
        { Key: Key.Escape } => cancelaciones.Any(Press),
        { Key: Key.Space } => PlayPause(),
        { Key: Key.Left } => SeekBy(-PasoSegundos * 1000),
        { Key: Key.Right } => SeekBy(PasoSegundos * 1000),
        { Key: Key.BracketLeft } => Speed(slower: true),
        { Key: Key.BracketRight } => Speed(slower: false),
        _ => false,
    };

    private bool Speed(bool slower)
    {
        if (reproductor is not { speedButton: { Enabled: true, Interactable: true } control } || !Reaches(control.Owner))
            return false;
        if (slower)
            reproductor.Slower();
        else
            reproductor.Faster();
        return true;
    }

    private static Button? At(Button?[] buttons, int i) => i < buttons.Length ? buttons[i] : null;

    /// <summary>Whether a key, like a click, reaches <paramref name="o"/>: shown, and under no shown blocking panel.</summary>
    public bool Reaches(SceneObject o) => Runtime.Feature<UiSystem>().KeyReaches(o);

    /// <summary>What Space does: the player panel's pause button, else its play button.</summary>
    public bool PlayPause() => Press(reproductor?.pauseButton) || Press(reproductor?.playButton);

    /// <summary>Presses <paramref name="button"/> as a click would, if a click could reach it.</summary>
    public bool Press(Button? button)
    {
        if (button is not { Enabled: true, Interactable: true } || !Reaches(button.Owner))
            return false;
        button.OnClick.Invoke();
        return true;
    }

    /// <summary>What Left and Right do: <see cref="SeekTo"/> <paramref name="milliseconds"/> from where the episode is.</summary>
    public bool SeekBy(long milliseconds) =>
        reproductor is { } r && SeekTo(Runtime.Feature<IMediaPlayer>().CurrentPosition(r.musicID) + milliseconds);

    /// <summary>
    /// A press and release on the slider with its target moved to <paramref name="milliseconds"/> (kept inside the
    /// episode): its drag handler mutes, lets the timeline seek there and unmutes, as after a drag. Like a drag, it
    /// does nothing while paused.
    /// </summary>
    public bool SeekTo(long milliseconds)
    {
        if (reproductor is not { sliderTimer: { Interactable: true } slider, sliderExtraScript: { } arrastre, bElAudioEnReproduccionEsLocal: true }
            || !Reaches(slider.Owner))
            return false;
        var duracion = Runtime.Feature<IMediaPlayer>().Duration(reproductor.musicID);
        if (duracion <= 0)
            return false;
        var destino = Math.Clamp(milliseconds, 0, duracion);
        var centro = new PointerEvent(0, 0);
        arrastre.OnPointerDown(centro);
        slider.SetValue((float)destino / duracion);
        // The tick keeps the target while the pointer is down; a key has no tick in between, so it sets it itself.
        if (reproductor.bEstoyReproduciendo)
            reproductor.nuevoValorAudioSlider = destino;
        arrastre.OnPointerUp(centro);
        return true;
    }
}
