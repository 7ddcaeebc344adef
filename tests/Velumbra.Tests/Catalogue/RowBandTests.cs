using Velumbra.Catalogue;

namespace Velumbra.Tests.Catalogue;

public class RowBandTests
{
    [Theory]
    // At the top: five rows in view (the fifth in part), a screen below, nothing above.
    [InlineData(0, 700, 1000, new[] { 0, 5, 0, 10, 0, 15 })]
    // Half a row into row 500.
    [InlineData(500.5f * 168, 700, 1000, new[] { 500, 505, 495, 510, 490, 515 })]
    // Scrolled past the end of a list that just got shorter: the view holds its last rows.
    [InlineData(900 * 168, 700, 20, new[] { 15, 20, 10, 20, 5, 20 })]
    // Fewer rows than the view holds.
    [InlineData(0, 700, 3, new[] { 0, 3, 0, 3, 0, 3 })]
    // A view lower than a row still counts one.
    [InlineData(0, 50, 1000, new[] { 0, 1, 0, 2, 0, 3 })]
    [InlineData(0, 700, 0, new[] { 0, 0, 0, 0, 0, 0 })]
    public void The_band_is_the_view_and_one_screen_either_side_to_build_and_two_to_keep(float offset, float viewHeight, int rows, int[] expected)
    {
        var b = RowBand.For(offset, viewHeight, 168, rows);
        Assert.Equal(expected, new[] { b.ViewFirst, b.ViewLast, b.NearFirst, b.NearLast, b.KeptFirst, b.KeptLast });
    }
}
