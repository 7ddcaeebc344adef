using Velumbra.Engine.Raylib.Text;
using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests.Backend;

/// <summary>The window's text measure: the loaded font's own advances, Spanish letters included, at any size.</summary>
[Collection(SharedWindow.Collection)]
public sealed class TextMeasureTests(SharedWindow shared)
{
    // In DejaVu Sans an accented letter advances as far as its base letter; "?" advances less than both.
    [WindowTheory]
    [InlineData("ñ", "n")]
    [InlineData("á", "a")]
    [InlineData("É", "E")]
    [InlineData("ü", "u")]
    [InlineData("Ñ", "N")]
    [InlineData("¡", "!")]
    public void Spanish_letters_are_measured_with_their_own_glyphs(string letter, string baseLetter)
    {
        shared.Run(window =>
        {
            var measure = window.TextMeasure;

            Assert.Equal(measure.Width(baseLetter, 32), measure.Width(letter, 32), 3);
            Assert.NotEqual(measure.Width("?", 32), measure.Width(letter, 32), 3);
        });
    }

    [WindowFact]
    public void Widths_scale_with_the_size_and_characters_no_font_has_measure_as_the_box()
    {
        shared.Run(window =>
        {
            var measure = window.TextMeasure;
            const string text = "Contraseña ñandú ¿sí? — 12 €";

            Assert.Equal(2 * measure.Width(text, 20), measure.Width(text, 40), 2);
            Assert.Equal(0, measure.Width("", 40));
            Assert.Equal(measure.Width("□", 24), measure.Width("漢", 24), 3);
            Assert.NotEqual(measure.Width("?", 24), measure.Width("漢", 24), 3);
            Assert.Equal(24, measure.LineHeight(20), 3);
        });
    }

    // No window needed: the file is refused before anything is rasterised, where the rasteriser would crash on it.
    [Fact]
    public void A_font_that_is_missing_or_not_a_TrueType_file_is_refused_by_name()
    {
        var missing = Path.Combine(Path.GetTempPath(), $"velumbra-no-font-{Guid.NewGuid():N}.ttf");
        var absent = Assert.Throws<FileNotFoundException>(() => FontRasters.Start(missing, 64, FontCodepoints.All()));
        Assert.Contains(missing, absent.Message);

        var picture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "gradient.png");
        var refused = Assert.Throws<InvalidOperationException>(() => FontRasters.Start(picture, 64, FontCodepoints.All()));
        Assert.Contains(picture, refused.Message);
    }
}
