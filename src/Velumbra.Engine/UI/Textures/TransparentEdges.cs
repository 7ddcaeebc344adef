namespace Velumbra.Engine.UI.Textures;

/// <summary>
/// Gives the fully transparent pixels next to a picture's shape the colour of their visible neighbours. Filtering
/// blends a pixel's colour with its neighbours' before alpha counts, so transparent pixels stored black (as most
/// encoders write them) darken a drawn picture's edge into a thin line; bled, the edge keeps the shape's colour.
/// </summary>
public static class TransparentEdges
{
    /// <summary>Bleeds, in place, the colours of RGBA pixels (4 bytes each, row after row) into their transparent neighbours.</summary>
    public static void Bleed(Span<byte> rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4)
            throw new ArgumentException($"{width}×{height} RGBA pixels need {width * height * 4} bytes; {rgba.Length} given.", nameof(rgba));
        // Read from a copy, so a pixel bled in this pass does not pass its colour on further.
        var source = rgba[..(width * height * 4)].ToArray();
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var at = (y * width + x) * 4;
                if (source[at + 3] != 0)
                    continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        var (nx, ny) = (x + dx, y + dy);
                        if (nx < 0 || ny < 0 || nx >= width || ny >= height)
                            continue;
                        var near = (ny * width + nx) * 4;
                        if (source[near + 3] == 0)
                            continue;
                        (r, g, b, n) = (r + source[near], g + source[near + 1], b + source[near + 2], n + 1);
                    }

                if (n > 0)
                    (rgba[at], rgba[at + 1], rgba[at + 2]) = ((byte)(r / n), (byte)(g / n), (byte)(b / n));
            }
    }
}
