
namespace Velumbra.Engine.Raylib.Text;

/// <summary>
/// A TTF drawn at any size. Advances come from the largest rasterisation, so widths scale exactly with the size;
/// glyph pictures come from the smallest atlas at least as large as the size asked, so text is sampled at most about
/// 1.5 times down and stays sharp: one 64 px atlas sampled at 12 px loses its accents.
/// </summary>
public sealed class RaylibFont : IDisposable
{
    // Lines are this many times the size apart; the glyph box (ascent to descent, as tall as the size) sits in the middle.
    internal const float LineSpacing = 1.2f;

    private const int DirectLookup = 0x2200;

    /// <summary>The atlases made beside the largest one, each used for the sizes up to it.</summary>
    internal static readonly int[] FaceSizes = [12, 16, 20, 24, 32, 48];

    private readonly FontFace _metrics;
    private readonly FontFace[] _faces;
    private readonly int[] _direct = new int[DirectLookup];
    private readonly Dictionary<int, int> _beyond = [];
    private readonly int _fallback;
    private readonly int _space;
    private bool _disposed;

    /// <param name="faces">The atlases of <see cref="FaceSizes"/> below the largest one, in that order.</param>
    internal RaylibFont(FontFace metrics, FontFace[] faces)
    {
        _metrics = metrics;
        _faces = faces;
        Array.Fill(_direct, -1);
        for (var i = 0; i < metrics.Codepoints.Length; i++)
        {
            var c = metrics.Codepoints[i];
            if (c is >= 0 and < DirectLookup)
                _direct[c] = i;
            else
                _beyond[c] = i;
        }

        _fallback = Math.Max(0, Index(FontCodepoints.Fallback));
        _space = Index(' ');
    }

    /// <summary>The largest rasterisation, whose advances every size is measured with.</summary>
    public int BaseSize => _metrics.Size;

    /// <summary>Width of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    public float Width(ReadOnlySpan<char> text, float size)
    {
        var scale = size / _metrics.Size;
        var advance = _metrics.Advance;
        float width = 0;
        for (var i = 0; i < text.Length; i++)
            width += advance[GlyphAt(text, ref i)] * scale;
        return width;
    }

    /// <summary>Draws one line whose line box has its top-left corner at (x, y).</summary>
    public void Draw(ReadOnlySpan<char> text, float x, float y, float size, Raylib_cs.Color tint)
    {
        if (size <= 0)
            return;
        var face = FaceFor(size);
        var faceScale = size / face.Size;
        var advanceScale = size / _metrics.Size;
        var advance = _metrics.Advance;
        var penX = x;
        var top = MathF.Round(y + (LineSpacing - 1) / 2 * size);
        for (var i = 0; i < text.Length; i++)
        {
            var g = GlyphAt(text, ref i);
            if (g != _space)
                face.DrawGlyph(g, penX, top, faceScale, tint);
            penX += advance[g] * advanceScale;
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var f in _faces)
            f.Dispose();
        _metrics.Dispose();
    }

    private FontFace FaceFor(float size)
    {
        for (var k = 0; k < _faces.Length; k++)
            if (size <= FaceSizes[k] + 0.01f)
                return _faces[k];

        return _metrics;
    }

    private int GlyphAt(ReadOnlySpan<char> text, ref int i)
    {
        int codepoint = text[i];
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            codepoint = char.ConvertToUtf32(text[i], text[i + 1]);
            i++;
        }

        var index = Index(codepoint);
        return index >= 0 ? index : _fallback;
    }

    private int Index(int codepoint) =>
        codepoint < DirectLookup ? _direct[codepoint] : _beyond.TryGetValue(codepoint, out var i) ? i : -1;
}
