using Velumbra.Engine.Core;

namespace Velumbra.Engine.UI.Layout;

/// <summary>
/// On a scene root: its layout is in units of <see cref="PixelsPerUnit"/> points of the desktop, in place of the
/// screen-wide rule that keeps the whole reference canvas visible. A layout that reflows to the window sets it (text
/// then keeps its size instead of shrinking with the window). A point is <see cref="UiSystem.DisplayScale"/> window
/// pixels, so a scaled desktop gets the same layout in more pixels.
/// </summary>
public sealed class CanvasScale : Component
{
    public float PixelsPerUnit = 1;

    /// <summary>
    /// Set: the unit follows the window, as the reference canvas would scale to it, but never below
    /// <see cref="Least"/> (text keeps its size on a small window; the layout reflows instead) nor above
    /// <see cref="Most"/> (a large window gets more room, not only larger parts).
    /// </summary>
    public bool FollowWindow;

    public float Least = 1;
    public float Most = 1.25f;

    /// <summary>Window pixels per unit of this root in <paramref name="ui"/>'s window.</summary>
    public float UnitIn(UiSystem ui)
    {
        var points = ui.DisplayScale;
        if (FollowWindow)
            return points * Math.Clamp(ui.Scale / points, Least, Most);
        return PixelsPerUnit > 0 ? points * PixelsPerUnit : ui.Scale;
    }
}
