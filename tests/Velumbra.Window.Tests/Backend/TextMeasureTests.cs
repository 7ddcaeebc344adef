using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests.Backend;

/// <summary>The window's text measure: the loaded font's own advances, Spanish letters included, at any size.</summary>
public sealed class TextMeasureTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    // In DejaVu Sans an accented letter advances as far as its base letter; the fallback '?' advances less than both.
    [WindowTheory]
    [InlineData("ñ", "n")]
    [InlineData("á", "a")]
    [InlineData("É", "E")]
    [InlineData("ü", "u")]
    [InlineData("Ñ", "N")]
    [InlineData("¡", "!")]
    public void Spanish_letters_are_measured_with_their_own_glyphs(string letter, string baseLetter)
    {
        using var window = TestWindow.Open(screen);
        var measure = window.TextMeasure;

        Assert.Equal(measure.Width(baseLetter, 32), measure.Width(letter, 32), 3);
        Assert.NotEqual(measure.Width("?", 32), measure.Width(letter, 32), 3);
    }

    [WindowFact]
    public void Widths_scale_with_the_size_and_unknown_characters_measure_as_the_fallback()
    {
        using var window = TestWindow.Open(screen);
        var measure = window.TextMeasure;
        const string text = "Contraseña ñandú ¿sí? — 12 €";

        Assert.Equal(2 * measure.Width(text, 20), measure.Width(text, 40), 2);
        Assert.Equal(0, measure.Width("", 40));
        Assert.Equal(measure.Width("?", 24), measure.Width("漢", 24), 3);
        Assert.Equal(24, measure.LineHeight(20), 3);
    }
}
