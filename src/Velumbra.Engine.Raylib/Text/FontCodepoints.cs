namespace Velumbra.Engine.Raylib.Text;

/// <summary>
/// The characters rasterised into the font atlas. raylib's default font is ASCII only, so every character the app may
/// show has to be listed: Spanish and the rest of Western Europe, typographic quotes and dashes, the euro sign.
/// </summary>
public static class FontCodepoints
{
    /// <summary>Drawn for any character not in the atlas.</summary>
    public const int Fallback = '?';

    public static int[] All()
    {
        var list = new List<int>();
        AddRange(list, 0x20, 0x7E);     // ASCII
        AddRange(list, 0xA0, 0xFF);     // Latin-1 Supplement: á é í ó ú ñ ü ¿ ¡ « » · º ª
        AddRange(list, 0x100, 0x17F);   // Latin Extended-A
        AddRange(list, 0x2010, 0x2027); // dashes, quotes, bullet, ellipsis
        AddRange(list, 0x2030, 0x203A); // per mille, primes, angle quotes
        list.AddRange([0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25A0, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x2713, 0xFFFD]);
        return [.. list];
    }

    private static void AddRange(List<int> list, int first, int last)
    {
        for (var c = first; c <= last; c++)
            list.Add(c);
    }
}
