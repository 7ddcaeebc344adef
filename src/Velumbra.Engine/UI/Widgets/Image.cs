using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Textures;

namespace Velumbra.Engine.UI.Widgets;

/// <summary>
/// An image widget: a picture tinted by a colour, or a plain coloured rectangle without one. Disabling the component
/// (<see cref="Component.Enabled"/>) stops it being drawn without hiding its object.
/// </summary>
public sealed class Image : Component
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public FillMethod FillMethod = FillMethod.None;
    public float FillAmount = 1f;
    public bool PreserveAspect;
    public float CornerRadius;
    /// <summary>Whether the image takes pointer input (and so blocks what lies beneath it).</summary>
    public bool RaycastTarget = true;
}
