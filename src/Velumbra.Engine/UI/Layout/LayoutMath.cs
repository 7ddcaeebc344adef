using System.Numerics;
using Velumbra.Engine.UI.Drawing;

namespace Velumbra.Engine.UI.Layout;

/// <summary>Places a layout rectangle inside its parent's, in window pixels.</summary>
public static class LayoutMath
{
    /// <summary>
    /// The rectangle of <paramref name="t"/> inside <paramref name="parent"/>. <paramref name="unit"/> is window pixels
    /// per reference unit (the screen scale times the scales of the ancestors); the object's own scale then grows or
    /// shrinks the rectangle about its pivot. Without a layout rectangle an object stretches to its parent.
    /// </summary>
    public static RectF Place(RectTransform? t, RectF parent, Vector2 unit)
    {
        if (t is null)
            return parent;
        var (x, w) = Axis(parent.X, parent.Width, t.AnchorMin.X, t.AnchorMax.X, t.Pivot.X, t.AnchoredPosition.X, t.SizeDelta.X, unit.X, t.Scale.X);
        var (y, h) = Axis(parent.Y, parent.Height, t.AnchorMin.Y, t.AnchorMax.Y, t.Pivot.Y, t.AnchoredPosition.Y, t.SizeDelta.Y, unit.Y, t.Scale.Y);
        return new RectF(x, y, w, h);
    }

    /// <summary>Pixels per reference unit for the children of an object.</summary>
    public static Vector2 ChildUnit(RectTransform? t, Vector2 unit) => t is null ? unit : unit * t.Scale;

    private static (float Start, float Size) Axis(float pStart, float pSize, float aMin, float aMax, float pivot, float pos, float delta, float unit, float scale)
    {
        var a0 = pStart + aMin * pSize;
        var a1 = pStart + aMax * pSize;
        var size = (a1 - a0 + delta * unit) * scale;
        var pivotAt = a0 + (a1 - a0) * pivot + pos * unit;
        return (pivotAt - size * pivot, size);
    }
}
