using System.Numerics;

namespace Velumbra.Engine.UI.Kit;

/// <summary>
/// Lays its children left to right and wraps them onto the next line when the width runs out, lines
/// <see cref="LineGap"/> apart, each line as high as its highest child. With <see cref="ColumnWidth"/> set, the
/// children are cards of equal width: as many columns as fit at that width, widened to fill the line up to
/// <see cref="WidestColumn"/>.
/// </summary>
public sealed class Flow : LayoutContainer
{
    public float LineGap;

    /// <summary>Above zero: the least width of a column of cards.</summary>
    public float ColumnWidth;

    /// <summary>The most a column of cards widens to.</summary>
    public float WidestColumn = float.PositiveInfinity;

    internal override void Arrange(UiSystem ui, Vector2 size, float unit) => Lay(ui, size.X, unit, place: true);

    internal override Vector2 Measure(UiSystem ui, float width, float unit) => Lay(ui, width, unit, place: false);

    private Vector2 Lay(UiSystem ui, float width, float unit, bool place)
    {
        var items = Items();
        var inner = float.IsNaN(width) ? float.PositiveInfinity : width - Padding.Horizontal;
        var column = ColumnWidth <= 0 ? float.NaN : Column(inner, items.Count);
        float x = 0, y = 0, line = 0, widest = 0;
        var first = true;
        foreach (var (child, item) in items)
        {
            var n = Natural(ui, child, item, float.IsNaN(column) ? float.NaN : column, unit);
            if (!float.IsNaN(column))
                n.X = column;
            if (!first && x + Gap + n.X > inner + 1e-3f)
            {
                y += line + LineGap;
                (x, line, first) = (0, 0, true);
            }

            var at = first ? 0 : x + Gap;
            if (place)
                LayoutContainer.Set(child, Padding.Left + at, Padding.Top + y, n);
            x = at + n.X;
            widest = Math.Max(widest, x);
            line = Math.Max(line, n.Y);
            first = false;
        }

        var height = items.Count == 0 ? 0 : y + line;
        return new Vector2(float.IsNaN(width) ? widest + Padding.Horizontal : width, height + Padding.Vertical);
    }

    private float Column(float inner, int count)
    {
        if (float.IsInfinity(inner))
            return ColumnWidth;
        var columns = Math.Clamp((int)MathF.Floor((inner + Gap) / (ColumnWidth + Gap)), 1, Math.Max(1, count));
        return Math.Min(WidestColumn, (inner - Gap * (columns - 1)) / columns);
    }
}
