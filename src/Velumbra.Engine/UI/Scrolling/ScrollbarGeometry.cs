using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Layout;

namespace Velumbra.Engine.UI.Scrolling;

/// <summary>Where a scroll view's scrollbar lies: the strip that takes presses and the thumb drawn in it.</summary>
internal readonly record struct ScrollbarGeometry(RectF Track, RectF Thumb)
{
    /// <summary>The scrollbar for a viewport and its (scrolled) content, or null while everything fits.</summary>
    public static ScrollbarGeometry? Of(ScrollView view, Placement viewport, RectF content)
    {
        var r = viewport.Rect;
        if (!view.ShowScrollbar || content.Height <= r.Height || r.Height <= 0)
            return null;
        var unitX = viewport.Unit.X;
        var thumbHeight = Math.Min(r.Height, Math.Max(24 * viewport.Unit.Y, r.Height * r.Height / content.Height));
        var progress = Math.Clamp((r.Y - content.Y) / (content.Height - r.Height), 0, 1);
        var width = view.ScrollbarWidth * unitX;
        var x = r.Right - width - 2 * unitX;
        var thumb = new RectF(x, r.Y + progress * (r.Height - thumbHeight), width, thumbHeight);
        var track = new RectF(x - 4 * unitX, r.Y, r.Right - (x - 4 * unitX), r.Height);
        return new ScrollbarGeometry(track, thumb);
    }
}
