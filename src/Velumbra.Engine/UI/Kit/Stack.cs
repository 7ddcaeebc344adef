using System.Numerics;

namespace Velumbra.Engine.UI.Kit;

/// <summary>
/// Lays its children in a row or a column, <see cref="LayoutContainer.Gap"/> apart inside the padding: each takes its
/// natural length, and those with a weight share what is left in proportion; across, each is stretched or aligned.
/// </summary>
public sealed class Stack : LayoutContainer
{
    /// <summary>Children side by side, left to right; false: top to bottom.</summary>
    public bool Row;

    /// <summary>Where the children sit across the stack, unless their item says otherwise.</summary>
    public Align Align = Align.Stretch;

    /// <summary>Where the children sit along the stack when no child has a weight.</summary>
    public Justify Justify = Justify.Start;

    internal override void Arrange(UiSystem ui, Vector2 size, float unit)
    {
        var items = Items();
        if (items.Count == 0)
            return;
        var along = Row ? size.X - Padding.Horizontal : size.Y - Padding.Vertical;
        var across = Row ? size.Y - Padding.Vertical : size.X - Padding.Horizontal;
        var naturals = new Vector2[items.Count];
        float used = Gap * (items.Count - 1), weights = 0;
        for (var i = 0; i < items.Count; i++)
        {
            naturals[i] = Natural(ui, items[i].Child, items[i].Item, Row ? float.NaN : across, unit);
            used += Main(naturals[i]);
            weights += Math.Max(0, items[i].Item.Weight);
        }

        var left = along - used;
        var (start, between) = weights > 0 || left <= 0 ? (0f, 0f) : Justify switch
        {
            Justify.Centre => (left / 2, 0f),
            Justify.End => (left, 0f),
            Justify.Between when items.Count > 1 => (0f, left / (items.Count - 1)),
            _ => (0f, 0f),
        };
        var at = (Row ? Padding.Left : Padding.Top) + start;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i].Item;
            var length = Main(naturals[i]) + (weights > 0 && item.Weight > 0 ? Math.Max(0, left) * item.Weight / weights : 0);
            var align = item.Align ?? Align;
            var natural = Cross(naturals[i]);
            var breadth = align == Align.Stretch || natural <= 0 ? across : Math.Min(natural, across);
            var offset = align switch
            {
                Align.Centre => (across - breadth) / 2,
                Align.End => across - breadth,
                _ => 0,
            } + (Row ? Padding.Top : Padding.Left);
            if (Row)
                Set(items[i].Child, at, offset, new Vector2(length, breadth));
            else
                Set(items[i].Child, offset, at, new Vector2(breadth, length));
            at += length + Gap + between;
        }
    }

    internal override Vector2 Measure(UiSystem ui, float width, float unit)
    {
        var items = Items();
        float along = Gap * Math.Max(0, items.Count - 1), across = 0;
        var inner = float.IsNaN(width) ? float.NaN : width - Padding.Horizontal;
        foreach (var (child, item) in items)
        {
            var n = Natural(ui, child, item, Row ? float.NaN : inner, unit);
            along += Main(n);
            across = Math.Max(across, Cross(n));
        }

        return Row
            ? new Vector2(along + Padding.Horizontal, across + Padding.Vertical)
            : new Vector2(float.IsNaN(width) ? across + Padding.Horizontal : width, along + Padding.Vertical);
    }

    private float Main(Vector2 v) => Row ? v.X : v.Y;

    private float Cross(Vector2 v) => Row ? v.Y : v.X;
}
