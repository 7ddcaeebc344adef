using Velumbra.Engine.Core;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Platform;
using Velumbra.Player;

namespace Velumbra.Screens;

/// <summary>
/// The episode screen's keyboard, one table (<see cref="Atajos"/>) that both handles the keys and fills the shortcuts
/// panel: Space plays or pauses through the player panel's button, Left and Right seek 10 s through the timeline
/// slider's own drag path, "[" and "]" step the speed through the speed control, Control+1…4 press the tabs, Control+F
/// or "/" put the keyboard in the episode search, Escape presses the cancel control of the top-most overlay that has
/// one (or else clears the search), and "?" or F1 shows the shortcuts. Every key acts
/// on a shown control, so a key, like a pointer, never reaches a control beneath a shown blocking panel.
/// </summary>
public sealed class ScreenKeys : Component, IKeyHandler
{
    public const int PasoSegundos = 10;

    /// <summary>One shortcut: its keys and what it does as the panel names them, which presses it takes, and its act.</summary>
    public sealed record Atajo(string Teclas, string Accion, Func<KeyPressed, bool> Toma, Func<ScreenKeys, KeyPressed, bool> Hace);

    /// <summary>What Tab, Shift+Tab, Enter and Space do wherever a control has the keyboard (the engine's, not this table's).</summary>
    public static readonly IReadOnlyList<(string Teclas, string Accion)> Navegacion =
    [
        ("Tab / Mayús+Tab", "Pasar al control siguiente o al anterior"),
        ("Intro o Espacio", "Pulsar el control marcado"),
    ];

    public static readonly IReadOnlyList<Atajo> Atajos =
    [
        new("Espacio", "Reproducir o pausar, sin control marcado", k => k is { Key: Key.Space, Control: false }, (s, _) => s.PlayPause()),
        new("← / →", $"Retroceder o avanzar {PasoSegundos} s", k => k is { Key: Key.Left or Key.Right, Control: false },
            (s, k) => s.SeekBy((k.Key == Key.Left ? -PasoSegundos : PasoSegundos) * 1000)),
        new("[ / ]", "Bajar o subir la velocidad", k => k is { Key: Key.BracketLeft or Key.BracketRight, Control: false },
            (s, k) => s.Speed(slower: k.Key == Key.BracketLeft)),
        new("Control+1 … 4", "Ir a Episodios, Destacado, Comentarios o Enlaces", k => k is { Control: true, Key: >= Key.Digit1 and <= Key.Digit9 },
            (s, k) => s.Press(At(s.pestanas, k.Key - Key.Digit1))),
        new("Control+F o /", "Buscar episodios", k => k is { Control: true, Key: Key.F } or { Control: false, Key: Key.Slash },
            (s, _) => s.buscador?.Enfocar() ?? false),
        new("Escape", "Cerrar el aviso abierto o este panel, o borrar la búsqueda", k => k is { Key: Key.Escape, Control: false },
            (s, _) => s.cancelaciones.Any(s.Press) || (s.buscador?.BorrarBusqueda() ?? false)),
        new("? o F1", "Mostrar estos atajos", k => k is { Key: Key.Question or Key.F1, Control: false }, (s, _) => s.MostrarAtajos()),
    ];

    /// <summary>The tab buttons, by panel.</summary>
    public Button?[] pestanas = [];

    /// <summary>Cancel controls of the overlays, top-most first.</summary>
    public Button?[] cancelaciones = [];

    /// <summary>The panel listing <see cref="Navegacion"/> and <see cref="Atajos"/>, hidden until asked for.</summary>
    public SceneObject? panelAtajos;

    public Reproducir? reproductor;

    /// <summary>The search above the episode list.</summary>
    public EpisodeFinder? buscador;

    public bool HandleKey(KeyPressed key) => Atajos.FirstOrDefault(a => a.Toma(key)) is { } atajo && atajo.Hace(this, key);

    /// <summary>Shows the shortcuts, unless a shown blocking panel holds the screen (or they are shown already).</summary>
    private bool MostrarAtajos()
    {
        if (panelAtajos is null || panelAtajos.ActiveSelf || !Reaches(Owner))
            return false;
        panelAtajos.SetActive(true);
        return true;
    }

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
