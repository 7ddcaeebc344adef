namespace Velumbra.Catalogue;

/// <summary>
/// Which shown rows of the episode list carry their widgets, as ranges [first, last) of shown rows: those in view,
/// built at once; those within a screen of it, built ahead as time allows; and those within two screens, which keep
/// what they have. Further rows are bare elements, so a long list costs its view and not its length.
/// </summary>
internal readonly record struct RowBand(int ViewFirst, int ViewLast, int NearFirst, int NearLast, int KeptFirst, int KeptLast)
{
    /// <summary>The band of a list of <paramref name="rows"/> rows scrolled to <paramref name="offset"/>, all in layout units.</summary>
    public static RowBand For(float offset, float viewHeight, float rowHeight, int rows)
    {
        if (rows <= 0 || !(rowHeight > 0))
            return default;
        viewHeight = Math.Max(viewHeight, rowHeight);
        var screen = (int)MathF.Ceiling(viewHeight / rowHeight);
        // A list that just got shorter is still scrolled past its end until the scroll view clamps it.
        offset = Math.Clamp(offset, 0, Math.Max(0, rows * rowHeight - viewHeight));
        var first = (int)MathF.Floor(offset / rowHeight);
        var last = (int)MathF.Ceiling((offset + viewHeight) / rowHeight);
        int Clamp(int k) => Math.Clamp(k, 0, rows);
        return new(Clamp(first), Clamp(last), Clamp(first - screen), Clamp(last + screen), Clamp(first - 2 * screen), Clamp(last + 2 * screen));
    }

    public bool Near(int row) => row >= NearFirst && row < NearLast;

    public bool Kept(int row) => row >= KeptFirst && row < KeptLast;
}
