namespace Velumbra.Engine.Raylib.Text;

/// <summary>
/// The characters rasterised into the font atlases before the window is shown: Spanish and the rest of Western
/// Europe, typographic quotes and dashes, the euro sign and the app's own symbols. Any other character is found in the
/// font files when it is first met (<see cref="RaylibFont"/>), so the start does not pay for scripts a title may use.
/// </summary>
public static class FontCodepoints
{
    /// <summary>The box drawn for a character that no font has.</summary>
    public const int Replacement = 0x25A1;

    public static int[] All()
    {
        var list = new List<int>();
        AddRange(list, 0x20, 0x7E);     // ASCII
        AddRange(list, 0xA0, 0xFF);     // Latin-1 Supplement: á é í ó ú ñ ü ¿ ¡ « » · º ª
        AddRange(list, 0x100, 0x17F);   // Latin Extended-A
        AddRange(list, 0x2010, 0x2027); // dashes, quotes, bullet, ellipsis
        AddRange(list, 0x2030, 0x203A); // per mille, primes, angle quotes
        list.AddRange([0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25A0, Replacement, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x2713, 0xFFFD]);
        return [.. list];
    }

    private static void AddRange(List<int> list, int first, int last)
    {
        for (var c = first; c <= last; c++)
            list.Add(c);
    }
}
