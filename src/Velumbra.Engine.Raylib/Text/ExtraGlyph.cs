using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velumbra.Engine.Raylib.Text;

/// <summary>
/// A character outside the atlases, from the main font or one behind it: its advance is read from the file at once,
/// its picture rasterised at an atlas size the first time it is drawn at that size, as a texture of its own. A glyph
/// of another font is rasterised with its em as large as the main font's and moved onto the main font's baseline.
/// </summary>
internal sealed unsafe class ExtraGlyph : IDisposable
{
    // Transparent pixels around the picture, so that sampling between pixels does not cut its edge.
    private const int Padding = 1;

    private readonly FontFile _font;
    private readonly FontFile _main;
    private readonly int _codepoint;
    private readonly Picture?[] _pictures;

    public ExtraGlyph(FontFile font, FontFile main, int codepoint, int baseSize, int sizes)
    {
        _font = font;
        _main = main;
        _codepoint = codepoint;
        _pictures = new Picture?[sizes];
        Advance = font.Advance(font.GlyphOf(codepoint), PixelSize(baseSize));
    }

    /// <summary>Pen advance in pixels at the base size.</summary>
    public float Advance { get; }

    /// <summary>Draws the glyph from its picture at atlas size <paramref name="size"/> (slot <paramref name="slot"/>), scaled as the atlas glyphs are.</summary>
    public void Draw(int slot, int size, float penX, float top, float scale, Raylib_cs.Color tint)
    {
        var picture = _pictures[slot] ??= Rasterise(size);
        if (picture.Texture.Id == 0)
            return;
        var source = new Rectangle(0, 0, picture.Texture.Width, picture.Texture.Height);
        var target = new Rectangle(MathF.Round(penX + picture.Offset.X * scale), MathF.Round(top + picture.Offset.Y * scale), source.Width * scale, source.Height * scale);
        DrawTexturePro(picture.Texture, source, target, Vector2.Zero, 0, tint);
    }

    public void Dispose()
    {
        foreach (var picture in _pictures)
            if (picture is { Texture.Id: > 0 })
                UnloadTexture(picture.Texture);
        Array.Clear(_pictures);
    }

    // The size this font is rasterised at so that its em matches the main font's at size.
    private int PixelSize(int size) =>
        ReferenceEquals(_font, _main) ? size : Math.Max(1, (int)MathF.Round(size * _main.EmPerSize / _font.EmPerSize));

    private Picture Rasterise(int size)
    {
        var pixelSize = PixelSize(size);
        var codepoint = _codepoint;
        GlyphInfo* glyph;
        fixed (byte* data = _font.Data)
            glyph = LoadFontData(data, _font.Data.Length, pixelSize, &codepoint, 1, FontType.Default);
        if (glyph == null)
            return new Picture(default, Vector2.Zero);
        try
        {
            var image = glyph->Image;
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                return new Picture(default, Vector2.Zero); // a blank glyph: only its advance shows
            var texture = Upload((byte*)image.Data, image.Width, image.Height);
            var baseline = _main.Baseline(size) - _font.Baseline(pixelSize);
            return new Picture(texture, new Vector2(glyph->OffsetX - Padding, glyph->OffsetY + baseline - Padding));
        }
        finally
        {
            UnloadFontData(glyph, 1);
        }
    }

    // The rasteriser's coverage becomes the alpha of white pixels, as in the atlases, so that the tint colours it.
    private static Texture2D Upload(byte* coverage, int width, int height)
    {
        var (w, h) = (width + 2 * Padding, height + 2 * Padding);
        var pixels = new byte[w * h * 2];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                pixels[2 * ((y + Padding) * w + x + Padding) + 1] = coverage[y * width + x];

        for (var i = 0; i < pixels.Length; i += 2)
            pixels[i] = 255;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var texture = LoadTextureFromImage(image);
            SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    private sealed record Picture(Texture2D Texture, Vector2 Offset);
}
