using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;

namespace Velumbra.Engine.UI.Widgets;

/// <summary>A button: fires <see cref="OnClick"/> on a press and release over it while interactable.</summary>
public sealed class Button : Component
{
    public readonly EventList OnClick = new();
    public bool Interactable = true;
    public Color NormalTint = Color.White;
    public Color HoverTint = new(0.92f, 0.92f, 0.92f);
    public Color PressedTint = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);
}
