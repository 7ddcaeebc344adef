using Velumbra.Engine.Raylib;

namespace Velumbra.Window.Tests.Backend;

/// <summary>The desktop's scale read from its X resources, matched as X matches them (libX11 only, no display).</summary>
public sealed class DesktopScaleTests
{
    [Theory]
    [InlineData("Xft.dpi:\t192\n", 2f)]
    [InlineData("Xft.antialias:\t1\nXft.dpi:\t144\nXft.hinting:\t1\n", 1.5f)]
    [InlineData("*dpi: 120\n", 1.25f)]                    // a wildcard names it too
    [InlineData("Xft.dpi: 96\n", 1f)]
    [InlineData("Xft.dpi: 72\n", 0.75f)]                  // as asked: the window keeps at least 1
    [InlineData("Xft.antialias:\t1\n", null)]
    [InlineData("Xft.dpi: mucho\n", null)]
    [InlineData("Xft.dpi: -192\n", null)]
    [InlineData("Xcursor.dpi: 192\n", null)]              // another program's dpi
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_scale_is_the_resources_dpi_over_96(string? resources, float? scale) =>
        Assert.Equal(scale, DesktopScale.FromResources(resources));
}
