using System.Collections.Concurrent;


namespace Velumbra.Engine.Raylib.Text;

/// <summary>
/// A TTF drawn at any size. Advances come from the largest rasterisation, so widths scale exactly with the size;
/// glyph pictures come from the smallest atlas at least as large as the size asked, so text is sampled at most about
/// 1.5 times down and stays sharp: one 64 px atlas sampled at 12 px loses its accents. A character outside the atlases
/// is looked up in the main font's file, then in the fonts behind it, and becomes an <see cref="ExtraGlyph"/>; one that
/// none of them has is drawn as the replacement box.
/// </summary>
public sealed class RaylibFont : IDisposable
{
    // Lines are this many times the size apart; the glyph box (ascent to descent, as tall as the size) sits in the middle.
    internal const float LineSpacing = 1.2f;

    private const int DirectLookup = 0x2200;

    /// <summary>The atlases made beside the largest one, each used for the sizes up to it, on an unscaled desktop.</summary>
    internal static readonly int[] FaceSizes = [12, 16, 20, 24, 32, 48];

    private readonly FontFace _metrics;
    private FontFace? _largest;
    private readonly int[] _faceSizes;
    private readonly FontFace[] _faces;
    private readonly FontFile[] _files;
    private readonly int[] _direct = new int[DirectLookup];
    private readonly ConcurrentDictionary<int, int> _beyond = [];
    private readonly List<ExtraGlyph> _extras = [];
    private readonly int _atlasGlyphs;
    private readonly int _replacement;
    private readonly int _space;
    private float[] _advance;
    private bool _disposed;

    /// <param name="faceSizes">The pixel sizes of <paramref name="faces"/>, smallest first.</param>
    /// <param name="faces">The atlases below the largest one, in that order.</param>
    /// <param name="files">The main font's file, then the fonts behind it, in the order they are asked.</param>
    internal RaylibFont(FontFace metrics, int[] faceSizes, FontFace[] faces, FontFile[] files)
    {
        _metrics = metrics;
        _faceSizes = faceSizes;
        _faces = faces;
        _files = files;
        _atlasGlyphs = metrics.Codepoints.Length;
        _advance = metrics.Advance;
        Array.Fill(_direct, -1);
        for (var i = 0; i < metrics.Codepoints.Length; i++)
            Remember(metrics.Codepoints[i], i);

        _replacement = Math.Max(0, Index(FontCodepoints.Replacement));
        _space = Index(' ');
    }

    /// <summary>The largest rasterisation, whose advances every size is measured with.</summary>
    public int BaseSize => _metrics.Size;

    /// <summary>Width of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    public float Width(ReadOnlySpan<char> text, float size)
    {
        var scale = size / _metrics.Size;
        float width = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var g = GlyphAt(text, ref i);
            width += _advance[g] * scale;
        }

        return width;
    }

    /// <summary>Draws one line whose line box has its top-left corner at (x, y).</summary>
    public void Draw(ReadOnlySpan<char> text, float x, float y, float size, Raylib_cs.Color tint)
    {
        if (size <= 0)
            return;
        var slot = FaceFor(size);
        var face = slot < _faces.Length ? _faces[slot] : Largest();
        var faceScale = size / face.Size;
        var advanceScale = size / _metrics.Size;
        var penX = x;
        var top = MathF.Round(y + (LineSpacing - 1) / 2 * size);
        for (var i = 0; i < text.Length; i++)
        {
            var g = GlyphAt(text, ref i);
            if (g >= _atlasGlyphs)
                _extras[g - _atlasGlyphs].Draw(slot, face.Size, penX, top, faceScale, tint);
            else if (g != _space)
                face.DrawGlyph(g, penX, top, faceScale, tint);
            penX += _advance[g] * advanceScale;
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
        _largest?.Dispose();
        foreach (var extra in _extras)
            extra.Dispose();
    }

    // The largest atlas, made on the first draw that needs it (a few milliseconds, once); drawing runs on the GL thread.
    private FontFace Largest() => _largest ??= FontFace.Upload(
        FontFace.Rasterise(_files[0].Data, _metrics.Size, _metrics.Codepoints)
            ?? throw new InvalidOperationException($"The font {_files[0].Path} could not be rasterised at {_metrics.Size} px; {FontRasters.Shipped}"),
        _files[0].Path);

    // The slot of the atlas a size is drawn from: an index into the smaller faces, or their count for the largest.
    private int FaceFor(float size)
    {
        for (var k = 0; k < _faces.Length; k++)
            if (size <= _faceSizes[k] + 0.01f)
                return k;

        return _faces.Length;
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
        return index >= 0 ? index : Resolve(codepoint);
    }

    private int Index(int codepoint) =>
        codepoint < DirectLookup ? _direct[codepoint] : _beyond.TryGetValue(codepoint, out var i) ? i : -1;

    private void Remember(int codepoint, int glyph)
    {
        if (codepoint is >= 0 and < DirectLookup)
            _direct[codepoint] = glyph;
        else
            _beyond[codepoint] = glyph;
    }

    // Once per character outside the atlases: the first font that has it gives it a glyph; else it is the box.
    private int Resolve(int codepoint)
    {
        lock (_extras)
        {
            var known = Index(codepoint);
            if (known >= 0)
                return known;
            var glyph = _replacement;
            if (Array.Find(_files, f => f.GlyphOf(codepoint) != 0) is { } file)
            {
                var extra = new ExtraGlyph(file, _files[0], codepoint, _metrics.Size, _faces.Length + 1);
                glyph = _atlasGlyphs + _extras.Count;
                _extras.Add(extra);
                var advance = new float[glyph + 1];
                _advance.CopyTo(advance, 0);
                advance[glyph] = extra.Advance;
                _advance = advance;
            }

            Remember(codepoint, glyph);
            return glyph;
        }
    }
}
