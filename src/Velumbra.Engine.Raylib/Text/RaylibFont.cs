
namespace Velumbra.Engine.Raylib.Text;

/// <summary>
/// A TTF drawn at any size. Advances come from the largest rasterisation, so widths scale exactly with the size;
/// glyph pictures come from the smallest atlas at least as large as the size asked (rasterised on first use), so
/// text is sampled at most about 1.5 times down and stays sharp: one 64 px atlas sampled at 12 px loses its accents.
/// </summary>
public sealed class RaylibFont : IDisposable
{
    // Lines are this many times the size apart; the glyph box (ascent to descent, as tall as the size) sits in the middle.
    internal const float LineSpacing = 1.2f;

    private const int DirectLookup = 0x2200;

    private static readonly int[] FaceSizes = [12, 16, 20, 24, 32, 48];

    private readonly string _path;
    private readonly int[] _codepoints;
    private readonly FontFace _metrics;
    private readonly FontFace?[] _faces = new FontFace?[FaceSizes.Length];
    private readonly int[] _direct = new int[DirectLookup];
    private readonly Dictionary<int, int> _beyond = [];
    private readonly int _fallback;
    private readonly int _space;
    private bool _disposed;

    private RaylibFont(string path, int[] codepoints, FontFace metrics)
    {
        _path = path;
        _codepoints = codepoints;
        _metrics = metrics;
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

    /// <summary>Loads <paramref name="path"/> with <paramref name="codepoints"/>; the window must be open.</summary>
    public static RaylibFont Load(string path, int baseSize, int[] codepoints)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"The font {path} is missing; it ships in the app's assets/fonts folder, so reinstall or rebuild the app.", path);
        return new RaylibFont(path, codepoints, FontFace.Load(path, baseSize, codepoints));
    }

    /// <summary>Rasterises every size now, so that no frame pays for it on first use.</summary>
    public void MakeAllFaces()
    {
        for (var k = 0; k < FaceSizes.Length && FaceSizes[k] < _metrics.Size; k++)
            _faces[k] ??= FontFace.Load(_path, FaceSizes[k], _codepoints);
    }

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
            f?.Dispose();
        _metrics.Dispose();
    }

    private FontFace FaceFor(float size)
    {
        for (var k = 0; k < FaceSizes.Length; k++)
        {
            if (FaceSizes[k] >= _metrics.Size)
                break;
            if (size <= FaceSizes[k] + 0.01f)
                return _faces[k] ??= FontFace.Load(_path, FaceSizes[k], _codepoints);
        }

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
