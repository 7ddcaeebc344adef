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

    /// <summary>
    /// The glyphs of <paramref name="ttf"/> at <paramref name="size"/> px rasterised and packed into one atlas: CPU
    /// work only, safe on any thread, as raylib's LoadFontEx does before it uploads. Null when the font does not read.
    /// </summary>
    public static Raster? Rasterise(byte[] ttf, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* wanted = codepoints)
            glyphs = LoadFontData(data, ttf.Length, size, wanted, codepoints.Length, FontType.Default);
        if (glyphs == null)
            return null;
        Rectangle* recs;
        var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Raster.Padding, 0);
        // The atlas holds the pixels now; the glyphs' own copies would only sit in memory.
        for (var i = 0; i < codepoints.Length; i++)
        {
            UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }

        return new Raster(size, codepoints.Length, glyphs, recs, CoverageAtlas.FromGrayAlpha(atlas));
    }

    /// <summary>Uploads <paramref name="raster"/>'s atlas; on the thread that owns the GL context.</summary>
    public static FontFace Upload(Raster raster, string path)
    {
        var font = raster.Take();
        font.Texture = CoverageAtlas.Upload(raster.Atlas);
        raster.Dispose();
        if (!IsFontValid(font) || font.Texture.Id == 0)
        {
            UnloadFont(font);
            throw new InvalidOperationException($"The font {path} could not be rasterised at {raster.Size} px; check that it is a TrueType file.");
        }

        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new FontFace(font);
    }

    /// <summary>
    /// The glyphs' advances and boxes without an atlas, for measuring only: the largest size is rarely drawn, and its
    /// atlas alone is as large as all the smaller ones together (4 MB in software GL).
    /// </summary>
    public static FontFace Measure(Raster raster)
    {
        var face = new FontFace(raster.Take());
        raster.Dispose();
        return face;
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

    /// <summary>One size's glyphs and atlas in CPU memory, until uploaded (or let go).</summary>
    internal sealed class Raster : IDisposable
    {
        /// <summary>raylib's own padding around each glyph of a TTF atlas.</summary>
        internal const int Padding = 4;

        private GlyphInfo* _glyphs;
        private Rectangle* _recs;

        public Raster(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
        {
            Size = size;
            Count = count;
            _glyphs = glyphs;
            _recs = recs;
            Atlas = atlas;
        }

        public int Size { get; }

        public int Count { get; }

        public Image Atlas { get; private set; }

        /// <summary>The font without its texture; the glyphs and boxes are the font's from now on.</summary>
        public Font Take()
        {
            var font = new Font { BaseSize = Size, GlyphCount = Count, GlyphPadding = Padding, Glyphs = _glyphs, Recs = _recs };
            _glyphs = null;
            _recs = null;
            return font;
        }

        public void Dispose()
        {
            if (_glyphs != null)
                UnloadFontData(_glyphs, Count);
            if (_recs != null)
                MemFree(_recs);
            if (Atlas.Data != null)
                UnloadImage(Atlas);
            _glyphs = null;
            _recs = null;
            Atlas = default;
        }
    }
}
