using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velumbra.Window.Tests.Support;

/// <summary>A PNG read back into pixels (raylib's decoder runs without a window).</summary>
public sealed class Screenshot
{
    private readonly Color[] _pixels;

    static Screenshot() => SetTraceLogLevel(TraceLogLevel.Warning);

    private Screenshot(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public static unsafe Screenshot Load(string path)
    {
        Assert.True(File.Exists(path), $"No screenshot at {path}.");
        var image = LoadImage(path);
        Assert.True(IsImageValid(image), $"{path} is not a PNG raylib can read.");
        try
        {
            var colors = LoadImageColors(image);
            var pixels = new ReadOnlySpan<Color>(colors, image.Width * image.Height).ToArray();
            UnloadImageColors(colors);
            return new Screenshot(image.Width, image.Height, pixels);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public Color this[int x, int y] => _pixels[y * Width + x];

    /// <summary>The pixel at (x, y) as the engine's colour (opaque), for comparing with what was drawn.</summary>
    public Engine.UI.Drawing.Color At(int x, int y)
    {
        var c = this[x, y];
        return new Engine.UI.Drawing.Color(c.R / 255f, c.G / 255f, c.B / 255f);
    }

    /// <summary>How many pixels of the rectangle are not <paramref name="color"/>.</summary>
    public int PixelsUnlike(Engine.UI.Drawing.Color color, int x, int y, int width, int height)
    {
        var count = 0;
        for (var j = y; j < y + height; j++)
            for (var i = x; i < x + width; i++)
            {
                var c = this[i, j];
                if (c.R != color.R8 || c.G != color.G8 || c.B != color.B8)
                    count++;
            }

        return count;
    }

    /// <summary>
    /// Dark text on a light ground: the pixels between the two (the antialiased edge) per pixel of ink in the
    /// rectangle. Text rasterised at the size drawn keeps an edge about a pixel wide, so twice the size halves this;
    /// text stretched from a smaller picture widens its edge with its ink and keeps it.
    /// </summary>
    public double EdgePerInk(int x, int y, int width, int height)
    {
        var (ink, edge) = (0, 0);
        for (var j = y; j < y + height; j++)
            for (var i = x; i < x + width; i++)
            {
                var c = this[i, j];
                var light = (c.R + c.G + c.B) / 3;
                if (light < 60)
                    ink++;
                else if (light < 230)
                    edge++;
            }

        Assert.True(ink > 0, $"No ink in the {width}×{height} rectangle at ({x}, {y}).");
        return (double)edge / ink;
    }

    public int DistinctColours() => _pixels.Select(c => (c.R << 16) | (c.G << 8) | c.B).Distinct().Count();

    /// <summary>The smallest rectangle holding every pixel that differs from <paramref name="other"/>'s; null when none does.</summary>
    public (int X, int Y, int Width, int Height)? ChangedBounds(Screenshot other) => ChangedBounds(other, 0, Width);

    /// <summary>As <see cref="ChangedBounds(Screenshot)"/>, among the columns from <paramref name="fromX"/> up to <paramref name="toX"/>.</summary>
    public (int X, int Y, int Width, int Height)? ChangedBounds(Screenshot other, int fromX, int toX)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        var (left, top, right, bottom) = (Width, Height, -1, -1);
        for (var j = 0; j < Height; j++)
            for (var i = fromX; i < toX; i++)
            {
                var (a, b) = (this[i, j], other[i, j]);
                if (a.R == b.R && a.G == b.G && a.B == b.B)
                    continue;
                (left, top, right, bottom) = (Math.Min(left, i), Math.Min(top, j), Math.Max(right, i), Math.Max(bottom, j));
            }

        return right < 0 ? null : (left, top, right - left + 1, bottom - top + 1);
    }

    /// <summary>How many pixels of the rectangle differ from <paramref name="other"/>'s.</summary>
    public int ChangedPixels(Screenshot other, int x, int y, int width, int height)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        var changed = 0;
        for (var j = y; j < y + height; j++)
            for (var i = x; i < x + width; i++)
            {
                var (a, b) = (this[i, j], other[i, j]);
                if (a.R != b.R || a.G != b.G || a.B != b.B)
                    changed++;
            }

        return changed;
    }
}
