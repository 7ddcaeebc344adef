using System.Numerics;

namespace Velumbra.Engine.UI.Kit;

/// <summary>
/// Lays its children in a row or a column, <see cref="LayoutContainer.Gap"/> apart inside the padding: each takes its
/// natural length, and those with a weight share what is left in proportion (each within its least and most length);
/// across, each is stretched or aligned.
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
        var lengths = Lengths(items, naturals, left);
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
            var length = lengths[i];
            var shaped = Row && item.Aspect > 0;
            var align = item.Align ?? (shaped && Align == Align.Stretch ? Align.Start : Align);
            var natural = shaped ? length / item.Aspect : Cross(naturals[i]);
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
        var naturals = items.Select(i => Natural(ui, i.Child, i.Item, Row ? float.NaN : inner, unit)).ToArray();
        // A row of known width shares it as it will when arranged, so a shaped child's height follows its share.
        var lengths = Row && !float.IsNaN(inner) ? Lengths(items, naturals, inner - along - naturals.Sum(Main)) : null;
        for (var i = 0; i < items.Count; i++)
        {
            var (n, item) = (naturals[i], items[i].Item);
            var length = lengths?[i] ?? (item.Weight > 0 ? Math.Max(Main(n), item.Least) : Main(n));
            along += length;
            across = Math.Max(across, Row && item.Aspect > 0 ? length / item.Aspect : Cross(n));
        }

        return Row
            ? new Vector2(along + Padding.Horizontal, across + Padding.Vertical)
            : new Vector2(float.IsNaN(width) ? across + Padding.Horizontal : width, along + Padding.Vertical);
    }

    // Each child's length: its natural one, and for a weighted child its share of what is left, kept within its least
    // and most; the room a kept child does not take is shared again among the others, as flexible boxes do.
    private float[] Lengths(List<(Core.SceneObject Child, LayoutItem Item)> items, Vector2[] naturals, float left)
    {
        var lengths = naturals.Select(Main).ToArray();
        var open = Enumerable.Range(0, items.Count).Where(i => items[i].Item.Weight > 0).ToList();
        var room = Math.Max(0, left);
        while (open.Count > 0)
        {
            var weights = open.Sum(i => items[i].Item.Weight);
            var wanted = open.ToDictionary(i => i, i => Main(naturals[i]) + room * items[i].Item.Weight / weights);
            var kept = open.ToDictionary(i => i, i => Math.Clamp(wanted[i], items[i].Item.Least, Math.Max(items[i].Item.Least, items[i].Item.Most)));
            var excess = open.Sum(i => kept[i] - wanted[i]);
            var fixing = open.Where(i => excess > 0 ? kept[i] > wanted[i] : excess < 0 && kept[i] < wanted[i]).ToList();
            if (fixing.Count == 0)
            {
                foreach (var i in open)
                    lengths[i] = kept[i];
                break;
            }

            foreach (var i in fixing)
            {
                lengths[i] = kept[i];
                room -= kept[i] - Main(naturals[i]);
                open.Remove(i);
            }

            room = Math.Max(0, room);
        }

        return lengths;
    }

    private float Main(Vector2 v) => Row ? v.X : v.Y;

    private float Cross(Vector2 v) => Row ? v.Y : v.X;
}
