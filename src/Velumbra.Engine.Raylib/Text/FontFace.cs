using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velumbra.Engine.Raylib.Text;

/// <summary>
/// One rasterisation of the font: an atlas at one pixel size and its glyphs' boxes, copied into managed tables so that
/// drawing neither allocates nor goes through raylib's linear glyph search. Glyph i is the i-th listed codepoint in
/// every face, since raylib keeps the order it is given.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly Font _font;
    private readonly Rectangle[] _source;
    private readonly Vector2[] _offset;
    private bool _disposed;

    private FontFace(Font font)
    {
        _font = font;
        Size = font.BaseSize;
        var count = font.GlyphCount;
        _source = new Rectangle[count];
        _offset = new Vector2[count];
        Advance = new float[count];
        Codepoints = new int[count];
        float pad = font.GlyphPadding;
        for (var i = 0; i < count; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            Codepoints[i] = g.Value;
            Advance[i] = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
            _source[i] = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            _offset[i] = new Vector2(g.OffsetX - pad, g.OffsetY - pad);
        }
    }

    public int Size { get; }

    /// <summary>Pen advance of each glyph, in pixels at <see cref="Size"/>.</summary>
    public float[] Advance { get; }

    public int[] Codepoints { get; }

    public Texture2D Texture => _font.Texture;

    public static FontFace Load(string path, int size, int[] codepoints)
    {
        var font = LoadFontEx(path, size, codepoints, codepoints.Length);
        if (!IsFontValid(font) || font.GlyphCount != codepoints.Length || font.Texture.Id == 0)
            throw new InvalidOperationException($"The font {path} could not be rasterised at {size} px; check that it is a TrueType file.");
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new FontFace(font);
    }

    /// <summary>Draws glyph <paramref name="g"/> scaled by <paramref name="scale"/>, its box placed from the pen at whole pixels.</summary>
    public void DrawGlyph(int g, float penX, float top, float scale, Raylib_cs.Color tint)
    {
        var src = _source[g];
        var off = _offset[g];
        var dst = new Rectangle(MathF.Round(penX + off.X * scale), MathF.Round(top + off.Y * scale), src.Width * scale, src.Height * scale);
        DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0, tint);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        UnloadFont(_font);
    }
}
