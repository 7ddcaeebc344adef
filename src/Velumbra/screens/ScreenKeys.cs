using Velumbra.Engine.Core;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Screens;

/// <summary>
/// The episode screen's keyboard: Control+1…4 press the tabs and Escape presses the cancel control of the top-most
/// overlay that has one. Every key acts by pressing a shown control, so a key, like a pointer, never reaches a
/// control beneath a shown blocking panel.
/// </summary>
public sealed class ScreenKeys : Component, IKeyHandler
{
    /// <summary>The tab buttons, by panel.</summary>
    public Button?[] pestanas = [];

    /// <summary>Cancel controls of the overlays, top-most first.</summary>
    public Button?[] cancelaciones = [];

    public bool HandleKey(KeyPressed key) => key switch
    {
        { Control: true, Key: >= Key.Digit1 and <= Key.Digit9 } k => Press(At(pestanas, k.Key - Key.Digit1)),
        { Key: Key.Escape, Control: false } => cancelaciones.Any(Press),
        _ => false,
    };

    private static Button? At(Button?[] buttons, int i) => i < buttons.Length ? buttons[i] : null;

    /// <summary>Presses <paramref name="button"/> as a click would, if a click could reach it.</summary>
    private bool Press(Button? button)
    {
        if (button is not { Enabled: true, Interactable: true } || !Runtime.Feature<UiSystem>().KeyReaches(button.Owner))
            return false;
        button.OnClick.Invoke();
        return true;
    }
}
