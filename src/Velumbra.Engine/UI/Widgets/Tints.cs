using Velumbra.Engine.UI.Drawing;

namespace Velumbra.Engine.UI.Widgets;

/// <summary>The look of a pressable widget at this moment, as a tint of the Image on its object.</summary>
internal static class Tints
{
    public static Color For(Core.Component widget, UiSystem ui)
    {
        var o = widget.Owner;
        var hovered = ui.Hovered == o;
        var pressed = ui.Pressed == o && hovered;
        return widget switch
        {
            Button b => Pick(b.Interactable, pressed, hovered, b.NormalTint, b.HoverTint, b.PressedTint, b.DisabledTint),
            Toggle t => Pick(t.Interactable, pressed, hovered, t.NormalTint, t.HoverTint, t.PressedTint, t.DisabledTint),
            Slider s => Pick(s.Interactable, ui.Pressed == o, hovered, s.NormalTint, s.HoverTint, s.PressedTint, s.DisabledTint),
            InputField f => Pick(f.Interactable, f.IsFocused, hovered, f.NormalTint, f.HoverTint, f.FocusedTint, f.DisabledTint),
            _ => Color.White,
        };
    }

    private static Color Pick(bool interactable, bool pressed, bool hovered, Color normal, Color hover, Color press, Color disabled) =>
        !interactable ? disabled : pressed ? press : hovered ? hover : normal;
}
