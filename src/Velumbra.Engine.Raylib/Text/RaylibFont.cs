using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velumbra.Engine.Raylib.Text;

/// <summary>
/// A TTF rasterised once into an atlas at a base size and drawn scaled at any size. Glyph metrics are copied into
/// managed tables so that measuring and drawing allocate nothing and do not go through raylib's linear glyph search.
/// </summary>
public sealed unsafe class RaylibFont : IDisposable
{
    // Lines are this many times the size apart; the glyph box (ascent to descent, as tall as the size) sits in the middle.
    internal const float LineSpacing = 1.2f;

    private const int DirectLookup = 0x2200;

    private readonly Font _font;
    private readonly int[] _direct = new int[DirectLookup];
    private readonly Dictionary<int, int> _beyond = [];
    private readonly float[] _advance;
    private readonly Rectangle[] _source;
    private readonly Vector2[] _offset;
    private readonly int _fallback;
    private bool _disposed;

    private RaylibFont(Font font)
    {
        _font = font;
        BaseSize = font.BaseSize;
        var count = font.GlyphCount;
        _advance = new float[count];
        _source = new Rectangle[count];
        _offset = new Vector2[count];
        Array.Fill(_direct, -1);
        float pad = font.GlyphPadding;
        for (var i = 0; i < count; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
            _source[i] = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            _offset[i] = new Vector2(g.OffsetX - pad, g.OffsetY - pad);
            if (g.Value is >= 0 and < DirectLookup)
                _direct[g.Value] = i;
            else
                _beyond[g.Value] = i;
        }

        _fallback = Index(FontCodepoints.Fallback) is var f and >= 0 ? f : 0;
    }

    public int BaseSize { get; }

    /// <summary>Loads <paramref name="path"/> with <paramref name="codepoints"/> at <paramref name="baseSize"/> pixels (window open).</summary>
    public static RaylibFont Load(string path, int baseSize, int[] codepoints)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"The font {path} is missing; it ships in the app's assets/fonts folder, so reinstall or rebuild the app.", path);
        var font = LoadFontEx(path, baseSize, codepoints, codepoints.Length);
        if (!IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == 0)
            throw new InvalidOperationException($"The font {path} could not be loaded; check that it is a TrueType file.");
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new RaylibFont(font);
    }

    /// <summary>Width of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    public float Width(ReadOnlySpan<char> text, float size)
    {
        var scale = size / BaseSize;
        float width = 0;
        for (var i = 0; i < text.Length; i++)
            width += _advance[GlyphAt(text, ref i)] * scale;
        return width;
    }

    /// <summary>Draws one line whose line box has its top-left corner at (x, y).</summary>
    public void Draw(ReadOnlySpan<char> text, float x, float y, float size, Raylib_cs.Color tint)
    {
        var scale = size / BaseSize;
        // Whole-pixel line origins keep the strokes of small text from being smeared across two pixel rows.
        var penX = MathF.Round(x);
        var top = MathF.Round(y + (LineSpacing - 1) / 2 * size);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var g = GlyphAt(text, ref i);
            if (c != ' ')
            {
                var src = _source[g];
                var off = _offset[g];
                var dst = new Rectangle(penX + off.X * scale, top + off.Y * scale, src.Width * scale, src.Height * scale);
                DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0, tint);
            }

            penX += _advance[g] * scale;
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        UnloadFont(_font);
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
