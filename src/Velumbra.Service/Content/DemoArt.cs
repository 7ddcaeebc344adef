/*
 * Draws the square thumbnail and the wide cover of a demo episode from its number alone, and
 * returns them as PNG bytes. Both take the same path: a palette derived from the number, a
 * gradient over the whole canvas, then text, where later drawing covers earlier pixels.
 * DemoCatalogue calls these methods from a parallel loop, so each call makes its own canvas and
 * shared mutable state must stay out.
 */
namespace Velumbra.Service.Content;

/// <summary>
/// Pictures for the demo catalogue: a vertical two-colour gradient whose hue changes per episode, with the
/// episode number in large block digits. Vertical gradients and blocks compress to a few kilobytes as PNG.
/// </summary>
internal static class DemoArt
{
    public static byte[] Thumbnail(int episodeNumber)
    {
        var canvas = new Canvas(512, 512);
        var (top, bottom) = Palette(episodeNumber);
        canvas.Gradient(top, bottom);
        var text = episodeNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The width at scale 1 gives the largest whole scale that keeps the text within 440
        // pixels; short numbers stop at 34.
        var scale = Math.Min(34, 440 / BlockFont.Measure(text, 1));
        var x = (512 - BlockFont.Measure(text, scale)) / 2;
        var y = (512 - BlockFont.Height * scale) / 2;
        // The dark copy is drawn first, shifted by a third of the scale, so the white digits cover
        // it and leave a shadow.
        canvas.Text(text, x + scale / 3, y + scale / 3, scale, (20, 20, 30));
        canvas.Text(text, x, y, scale, (255, 255, 255));
        return canvas.ToPng();
    }

    public static byte[] Cover(int episodeNumber)
    {
        var canvas = new Canvas(1024, 512);
        var (top, bottom) = Palette(episodeNumber);
        canvas.Gradient(top, bottom);
        canvas.Text("VELUMBRA", 64, 64, 10, (255, 255, 255));
        var text = episodeNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var scale = Math.Min(40, 560 / BlockFont.Measure(text, 1));
        // Anchored to the bottom right with a 64-pixel margin, so longer numbers grow to the left.
        var x = 1024 - 64 - BlockFont.Measure(text, scale);
        var y = 512 - 64 - BlockFont.Height * scale;
        canvas.Text(text, x + scale / 3, y + scale / 3, scale, (20, 20, 30));
        canvas.Text(text, x, y, scale, (255, 255, 255));
        return canvas.ToPng();
    }

    // Golden-ratio steps around the colour wheel keep neighbouring episodes far apart in hue.
    private static ((byte, byte, byte) Top, (byte, byte, byte) Bottom) Palette(int episodeNumber)
    {
        var hue = episodeNumber * 0.618034 % 1.0;
        return (Hsv(hue, 0.55, 0.90), Hsv((hue + 0.08) % 1.0, 0.80, 0.35));
    }

    private static (byte, byte, byte) Hsv(double h, double s, double v)
    {
        // Hue 0.618 gives sector 3.708, so i is 3 and f is 0.708; with s 0.55 and v 0.90 the
        // result is (103, 140, 229).
        var sector = h * 6;
        var i = (int)Math.Floor(sector) % 6;
        var f = sector - Math.Floor(sector);
        double p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        var (r, g, b) = i switch { 0 => (v, t, p), 1 => (q, v, p), 2 => (p, v, t), 3 => (p, q, v), 4 => (t, p, v), _ => (v, p, q) };
        return ((byte)(r * 255), (byte)(g * 255), (byte)(b * 255));
    }

    private sealed class Canvas(int width, int height)
    {
        private readonly byte[] _rgb = new byte[width * height * 3];

        public void Gradient((byte R, byte G, byte B) top, (byte R, byte G, byte B) bottom)
        {
            for (var y = 0; y < height; y++)
            {
                // Runs from 0 on the first row to 1 on the last, so the height must be at least 2.
                var t = (double)y / (height - 1);
                var colour = ((byte)(top.R + (bottom.R - top.R) * t), (byte)(top.G + (bottom.G - top.G) * t), (byte)(top.B + (bottom.B - top.B) * t));
                for (var x = 0; x < width; x++)
                    Set(x, y, colour);
            }
        }

        public void Text(string text, int left, int top, int scale, (byte, byte, byte) colour)
        {
            for (var i = 0; i < text.Length; i++)
            {
                // The extra column per glyph is the gap between characters, and it scales with
                // them.
                var glyphLeft = left + i * (BlockFont.Width + 1) * scale;
                for (var row = 0; row < BlockFont.Height; row++)
                for (var column = 0; column < BlockFont.Width; column++)
                {
                    if (!BlockFont.IsSet(text[i], column, row))
                        continue;
                    for (var dy = 0; dy < scale; dy++)
                    for (var dx = 0; dx < scale; dx++)
                        Set(glyphLeft + column * scale + dx, top + row * scale + dy, colour);
                }
            }
        }

        public byte[] ToPng() => PngEncoder.EncodeRgb(width, height, _rgb);

        private void Set(int x, int y, (byte R, byte G, byte B) colour)
        {
            // Clips drawing at the edges; without the check, an x equal to the width would land on
            // the next row's first pixel.
            if (x < 0 || y < 0 || x >= width || y >= height)
                return;
            var at = (y * width + x) * 3;
            _rgb[at] = colour.R;
            _rgb[at + 1] = colour.G;
            _rgb[at + 2] = colour.B;
        }
    }
}
