using Velumbra.Engine.UI.Drawing;

namespace Velumbra.Engine.UI.Widgets;

/// <summary>A state an input widget can be shown in whatever the pointer does: what the gallery shows of each part.</summary>
public enum WidgetState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
    Focused,
}

/// <summary>
/// What an input widget's face looks like in each state: at rest, under the pointer, pressed (a field: while it has
/// the keyboard), not interactable, and the ring around it while it has the keyboard.
/// </summary>
public readonly record struct StateColors(Color Normal, Color Hover, Color Pressed, Color Disabled, Color Focus)
{
    /// <summary>From one colour: a little lighter under the pointer, darker pressed, faded towards grey when disabled.</summary>
    public static StateColors Of(Color normal, Color focus) => new(
        normal,
        normal.Mix(Color.White, 0.14f),
        normal.Mix(Color.Black, 0.18f),
        normal.Mix(new Color(0.62f, 0.62f, 0.62f), 0.6f).WithAlpha(normal.A * 0.55f),
        focus);
}
