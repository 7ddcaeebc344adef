using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Account;

/// <summary>
/// A form's send button: enabled is interactable with its label at alpha 1, disabled is not interactable with the label
/// at alpha 0.3; the label keeps the red, green and blue captured when the screen first ran.
/// </summary>
public static class SendButton
{
    public static void Set(Button button, Text label, Color captured, bool enabled)
    {
        button.Interactable = enabled;
        label.Color = captured.WithAlpha(enabled ? 1f : 0.3f);
    }
}
