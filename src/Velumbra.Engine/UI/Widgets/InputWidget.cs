using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;

namespace Velumbra.Engine.UI.Widgets;

/// <summary>
/// A widget that takes pointer or keyboard input: it can be made not interactable, tints the Image on its object by
/// its state, and describes itself for the tree dump. Hit testing, drawing and the driver ask this base, so a new kind
/// of input widget is one subclass.
/// </summary>
public abstract class InputWidget : Component
{
    public bool Interactable = true;
    public Color NormalTint = Color.White;
    public Color HoverTint = new(0.92f, 0.92f, 0.92f);
    /// <summary>While pressed; for a field, while it has the keyboard.</summary>
    public Color PressedTint = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Colours by state from the palette; set, they paint <see cref="Face"/> (or the widget's own image) in place of the tints.</summary>
    public StateColors? Looks;

    /// <summary>The image <see cref="Looks"/> paint when it is not the widget's own: a toggle's box, a slider's handle.</summary>
    public Image? Face;

    /// <summary>Set: the widget looks this way whatever the pointer and keyboard do (a sample of the state).</summary>
    public WidgetState? ShownAs;

    /// <summary>True when enabled and interactable: what a press, a click or a key may act on.</summary>
    public bool TakesInput => Enabled && Interactable;

    /// <summary>The tint of this moment: disabled, pressed, hovered or normal, in that order.</summary>
    internal Color CurrentTint(UiSystem ui)
    {
        var hovered = ui.Hovered == Owner;
        return !Interactable ? DisabledTint : LooksPressed(ui, hovered) ? PressedTint : hovered ? HoverTint : NormalTint;
    }

    /// <summary>The colour of this moment from <see cref="Looks"/>, in the same order as the tint.</summary>
    internal Color StateColor(UiSystem ui, StateColors looks)
    {
        if (ShownAs is { } shown)
            return shown switch
            {
                WidgetState.Hover => looks.Hover,
                WidgetState.Pressed or WidgetState.Focused => looks.Pressed,
                WidgetState.Disabled => looks.Disabled,
                _ => looks.Normal,
            };
        var hovered = ui.Hovered == Owner;
        return !Interactable ? looks.Disabled : LooksPressed(ui, hovered) ? looks.Pressed : hovered ? looks.Hover : looks.Normal;
    }

    /// <summary>Paints the face another object carries before it is drawn.</summary>
    internal void PaintFace(UiSystem ui)
    {
        if (Looks is { } looks && Face != null)
            Face.Color = StateColor(ui, looks);
    }

    /// <summary>A press counts while the pointer stays over the widget; a slider keeps it while dragged off.</summary>
    private protected virtual bool LooksPressed(UiSystem ui, bool hovered) => hovered && ui.Pressed == Owner;

    /// <summary>A press and release over the widget while it takes input.</summary>
    internal virtual void Clicked(UiSystem ui)
    {
    }

    /// <summary>The widget's kind as the tree dump names it ("button").</summary>
    internal abstract string Kind { get; }

    /// <summary>Its state for the tree dump ("isOn=true"), or null when it has none beyond being interactable.</summary>
    internal virtual string? DumpState => null;
}
