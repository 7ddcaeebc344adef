using System.Buffers.Binary;

namespace Velumbra.Engine.Raylib.Text;

/// <summary>
/// A TrueType file's character map, advances and vertical metrics, read in place from its bytes: which characters it
/// has and how far each advances, without rasterising anything, so that a font can stand behind another one.
/// </summary>
internal sealed class FontFile
{
    private readonly byte[] _data;
    private readonly int _cmap;
    private readonly bool _fullRange;
    private readonly int _hmtx;
    private readonly int _horizontalMetrics;

    private FontFile(string path, byte[] data)
    {
        Path = path;
        _data = data;
        var head = Table("head") ?? throw Unusable(path, "head");
        var hhea = Table("hhea") ?? throw Unusable(path, "hhea");
        _hmtx = Table("hmtx") ?? throw Unusable(path, "hmtx");
        UnitsPerEm = U16(head + 18);
        Ascent = I16(hhea + 4);
        Descent = I16(hhea + 6);
        _horizontalMetrics = U16(hhea + 34);
        (_cmap, _fullRange) = UnicodeMap(Table("cmap") ?? throw Unusable(path, "cmap")) ?? throw Unusable(path, "Unicode cmap");
        if (UnitsPerEm == 0 || Ascent - Descent <= 0 || _horizontalMetrics == 0)
            throw Unusable(path, "metrics");
    }

    public string Path { get; }

    /// <summary>The file's bytes, for the rasteriser.</summary>
    public byte[] Data => _data;

    public int UnitsPerEm { get; }

    public int Ascent { get; }

    public int Descent { get; }

    /// <summary>The em's share of a pixel size: raylib scales a font so that ascent to descent is the size asked.</summary>
    public float EmPerSize => (float)UnitsPerEm / (Ascent - Descent);

    /// <summary>Reads <paramref name="data"/> (already known to be TrueType); throws, naming the file, when a table it needs is missing.</summary>
    public static FontFile Read(string path, byte[] data) => new(path, data);

    /// <summary>The glyph of <paramref name="codepoint"/>, or 0 when the font has none.</summary>
    public int GlyphOf(int codepoint)
    {
        try
        {
            return _fullRange ? Format12(codepoint) : codepoint > 0xFFFF ? 0 : Format4(codepoint);
        }
        catch (ArgumentOutOfRangeException)
        {
            return 0; // a map that points outside the file has no such glyph
        }
    }

    /// <summary>The pen advance of glyph <paramref name="glyph"/> at <paramref name="pixelSize"/>, truncated as raylib does.</summary>
    public int Advance(int glyph, int pixelSize)
    {
        var units = U16(_hmtx + 4 * Math.Min(glyph, _horizontalMetrics - 1));
        return (int)(units * ((float)pixelSize / (Ascent - Descent)));
    }

    /// <summary>The baseline's distance from the top of the line box at <paramref name="pixelSize"/>, as raylib places glyphs.</summary>
    public int Baseline(int pixelSize) => (int)(Ascent * ((float)pixelSize / (Ascent - Descent)));

    private int? Table(string tag)
    {
        var count = U16(4);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + 16 * i;
            if (_data.AsSpan(record, 4).SequenceEqual(System.Text.Encoding.ASCII.GetBytes(tag)))
                return (int)U32(record + 8);
        }

        return null;
    }

    // A full-range map (format 12) where the file has one, else the Basic Multilingual Plane's (format 4).
    private (int Offset, bool FullRange)? UnicodeMap(int cmap)
    {
        (int, bool)? bmp = null;
        var count = U16(cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + 8 * i;
            var (platform, encoding) = (U16(record), U16(record + 2));
            var sub = cmap + (int)U32(record + 4);
            var format = U16(sub);
            if (format == 12 && (platform == 0 || (platform == 3 && encoding == 10)))
                return (sub, true);
            if (format == 4 && (platform == 0 || (platform == 3 && encoding == 1)))
                bmp ??= (sub, false);
        }

        return bmp;
    }

    private int Format4(int c)
    {
        var segments = U16(_cmap + 6) / 2;
        var ends = _cmap + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var rangeOffsets = deltas + 2 * segments;
        int lo = 0, hi = segments - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (U16(ends + 2 * mid) < c)
                lo = mid + 1;
            else
                hi = mid;
        }

        var start = U16(starts + 2 * lo);
        if (c < start || c > U16(ends + 2 * lo))
            return 0;
        var delta = U16(deltas + 2 * lo);
        var rangeOffset = U16(rangeOffsets + 2 * lo);
        if (rangeOffset == 0)
            return (c + delta) & 0xFFFF;
        var glyph = U16(rangeOffsets + 2 * lo + rangeOffset + 2 * (c - start));
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private int Format12(int c)
    {
        var groups = (int)U32(_cmap + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var group = _cmap + 16 + 12 * mid;
            if (c < U32(group))
                hi = mid - 1;
            else if (c > U32(group + 4))
                lo = mid + 1;
            else
                return (int)(U32(group + 8) + (uint)c - U32(group));
        }

        return 0;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at, 2));

    private short I16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at, 2));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at, 4));

    private static InvalidOperationException Unusable(string path, string what) =>
        new($"The font {path} has no usable {what} table; {FontRasters.Shipped}");
}
