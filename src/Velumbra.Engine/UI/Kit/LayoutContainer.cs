using System.Numerics;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.UI.Kit;

/// <summary>
/// A component that places the children of its object carrying a <see cref="LayoutItem"/>. The UI arranges it
/// whenever it computes where the object lies (to draw, to hit test, to answer <see cref="UiSystem.WorldRect"/>), so a
/// new window size, a child shown or hidden or a child's new size takes effect at once; no scene places by hand.
/// </summary>
public abstract class LayoutContainer : Component
{
    /// <summary>Room inside the container's edges.</summary>
    public Edges Padding;

    /// <summary>Space between neighbouring children.</summary>
    public float Gap;

    /// <summary>The container's own height follows its content (a scroll view's content, a card that grows).</summary>
    public bool FitHeight;

    /// <summary>Places the children inside a rectangle of <paramref name="size"/> reference units.</summary>
    internal abstract void Arrange(UiSystem ui, Vector2 size, float unit);

    /// <summary>The size the content needs when <paramref name="width"/> units wide (NaN: as wide as it likes).</summary>
    internal abstract Vector2 Measure(UiSystem ui, float width, float unit);

    /// <summary>The children laid out, in child order: shown, not destroyed, with a layout item.</summary>
    protected List<(SceneObject Child, LayoutItem Item)> Items()
    {
        var items = new List<(SceneObject, LayoutItem)>();
        foreach (var child in Owner.Children)
            if (child.ActiveSelf && !child.IsDestroyed && child.GetComponent<LayoutItem>() is { Enabled: true } item)
                items.Add((child, item));
        return items;
    }

    /// <summary>The natural size of a child; an axis left NaN is measured, <paramref name="width"/> wide when known.</summary>
    internal static Vector2 Natural(UiSystem ui, SceneObject child, LayoutItem item, float width, float unit)
    {
        var size = item.Size;
        if (!float.IsNaN(size.X) && !float.IsNaN(size.Y))
            return size;
        var within = float.IsNaN(size.X) ? width : size.X;
        var measured = child.GetComponent<LayoutContainer>() is { Enabled: true } inner ? inner.Measure(ui, within, unit)
            : child.GetComponent<Text>() is { Enabled: true } text ? MeasureText(ui, text, within, unit)
            : Vector2.Zero;
        return new Vector2(float.IsNaN(size.X) ? measured.X : size.X, float.IsNaN(size.Y) ? measured.Y : size.Y);
    }

    /// <summary>Puts a child at (x, y) of the container, <paramref name="size"/> units large.</summary>
    internal static void Set(SceneObject child, float x, float y, Vector2 size)
    {
        var r = child.GetRequired<RectTransform>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(Math.Max(0, size.X), Math.Max(0, size.Y));
    }

    // A text's natural size: one line as wide as it runs, or the lines it wraps into when its width is known.
    private static Vector2 MeasureText(UiSystem ui, Text text, float width, float unit)
    {
        var px = text.FontSize * unit;
        var lineHeight = ui.Measure.LineHeight(px) / unit;
        if (float.IsNaN(width) || !text.Wrap)
        {
            var widest = text.Content.Replace("\r\n", "\n").Split('\n').Max(line => ui.Measure.Width(line, px));
            var lines = text.Content.Count(c => c == '\n') + 1;
            return new Vector2(widest / unit, lines * lineHeight);
        }

        var laid = new List<Drawing.TextLine>();
        Drawing.TextLayout.Lay(text.Content, px, width * unit, float.MaxValue, wrap: true, ellipsis: false, ui.Measure, laid);
        return new Vector2(width, Math.Max(1, laid.Count) * lineHeight);
    }
}
