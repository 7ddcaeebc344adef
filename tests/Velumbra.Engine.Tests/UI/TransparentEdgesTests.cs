using Velumbra.Engine.UI.Textures;

namespace Velumbra.Engine.Tests.UI;

public class TransparentEdgesTests
{
    // A 4×3 picture: one opaque teal pixel at (1, 1), one half-transparent orange at (2, 1), the rest transparent black.
    [Fact]
    public void Transparent_neighbours_of_the_shape_take_its_colour_and_stay_transparent()
    {
        var pixels = new byte[4 * 3 * 4];
        Set(pixels, 1, 1, 15, 110, 116, 255);
        Set(pixels, 2, 1, 233, 162, 59, 128);

        TransparentEdges.Bleed(pixels, 4, 3);

        // Beside the teal pixel only.
        Assert.Equal(new byte[] { 15, 110, 116, 0 }, At(pixels, 0, 0));
        Assert.Equal(new byte[] { 15, 110, 116, 0 }, At(pixels, 0, 2));
        // Beside both: their mean colour.
        Assert.Equal(new byte[] { 124, 136, 87, 0 }, At(pixels, 1, 0));
        // Beside the orange only.
        Assert.Equal(new byte[] { 233, 162, 59, 0 }, At(pixels, 3, 1));
        // The shape itself is unchanged.
        Assert.Equal(new byte[] { 15, 110, 116, 255 }, At(pixels, 1, 1));
        Assert.Equal(new byte[] { 233, 162, 59, 128 }, At(pixels, 2, 1));
    }

    [Fact]
    public void A_pixel_two_away_from_the_shape_keeps_its_colour()
    {
        var pixels = new byte[5 * 1 * 4];
        Set(pixels, 0, 0, 200, 100, 50, 255);

        TransparentEdges.Bleed(pixels, 5, 1);

        Assert.Equal(new byte[] { 200, 100, 50, 0 }, At(pixels, 1, 0));
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, At(pixels, 2, 0));
    }

    private static void Set(byte[] p, int x, int y, byte r, byte g, byte b, byte a) =>
        (p[(y * 4 + x) * 4], p[(y * 4 + x) * 4 + 1], p[(y * 4 + x) * 4 + 2], p[(y * 4 + x) * 4 + 3]) = (r, g, b, a);

    private static byte[] At(byte[] p, int x, int y) => p.AsSpan((y * 4 + x) * 4, 4).ToArray();
}
