using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.UI.Layout;

/// <summary>
/// Declares that the object's children lie top to bottom in child order, none overlapping the next: drawing and hit
/// testing then find the rows in the clip by bisection and visit only those, so a list of ten thousand rows costs the
/// few on screen. Pictures of the rows just outside the clip are asked for ahead of time.
/// </summary>
public sealed class StackedRows : Component
{
    /// <summary>How many rows above and below the clip have their pictures made ahead, as a share of the rows in view.</summary>
    public float AheadShare = 1f;

    /// <summary>The range [first, last) of children whose rectangles may meet the band [top, bottom] of window pixels.</summary>
    internal static (int First, int Last) InBand(UiSystem ui, SceneObject o, Placement p, float top, float bottom)
    {
        var children = o.Children;
        var (lo, hi) = (0, children.Count);
        // First child whose bottom reaches the band.
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (ui.PlaceUnscrolled(children[mid], p).Rect.Bottom < top)
                lo = mid + 1;
            else
                hi = mid;
        }

        var first = lo;
        hi = children.Count;
        // First child from there whose top is past the band.
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (ui.PlaceUnscrolled(children[mid], p).Rect.Y <= bottom)
                lo = mid + 1;
            else
                hi = mid;
        }

        return (first, lo);
    }

    /// <summary>Asks for the pictures of a row's images, shown or about to be, without drawing them.</summary>
    internal static void WantPictures(SceneObject o, long frame)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
            return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Image { Enabled: true, Sprite: { } sprite })
                sprite.Texture.Want(frame, ahead: true);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            WantPictures(children[i], frame);
    }
}
