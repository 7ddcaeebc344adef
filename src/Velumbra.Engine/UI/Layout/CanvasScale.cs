using Velumbra.Engine.Core;

namespace Velumbra.Engine.UI.Layout;

/// <summary>
/// On a scene root: its layout is in units of <see cref="PixelsPerUnit"/> window pixels, in place of the screen-wide
/// rule that keeps the whole reference canvas visible. A layout that reflows to the window sets it (text then keeps
/// its size in pixels instead of shrinking with the window).
/// </summary>
public sealed class CanvasScale : Component
{
    public float PixelsPerUnit = 1;
}
