using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.Tests.UI;

public class TextTests
{
    private static readonly FixedAdvanceMeasure Measure = new();   // 10 px a character and 24 px a line at size 20

    // Box width and height in pixels at size 20; "/" separates the expected lines.
    [Theory]
    [InlineData("Hola mundo", 200f, 100f, true, true, "Hola mundo")]
    [InlineData("Hola mundo cruel", 100f, 100f, true, true, "Hola mundo/cruel")]
    [InlineData("Otorrinolaringología", 100f, 100f, true, true, "Otorrinola/ringología")]
    [InlineData("uno dos tres cuatro cinco", 100f, 50f, true, true, "uno dos/tres…")]
    [InlineData("uno dos tres cuatro cinco", 100f, 50f, true, false, "uno dos/tres")]
    [InlineData("Cardiología pediátrica", 100f, 30f, false, true, "Cardiolog…")]
    [InlineData("Cardiología pediátrica", 100f, 30f, false, false, "Cardiología pediátrica")]
    [InlineData("línea\nsegunda", 300f, 100f, true, true, "línea/segunda")]
    [InlineData("¿Qué tal?", 90f, 10f, true, true, "¿Qué tal?")]
    [InlineData("línea\r\nsegunda\rmás", 300f, 100f, true, true, "línea/segunda\rmás")]
    [InlineData("  dos espacios  delante", 100f, 100f, true, true, "dos/espacios /delante")]
    [InlineData("a Otorrinolaringología b", 100f, 100f, true, true, "a/Otorrinola/ringología/b")]
    [InlineData("Otorrinolaringología y más", 100f, 50f, true, true, "Otorrinola/ringologí…")]
    [InlineData("uno dos   tres", 60f, 30f, false, true, "uno d…")]
    public void Text_wraps_by_words_and_ends_in_an_ellipsis_when_it_does_not_fit(string content, float w, float h, bool wrap, bool ellipsis, string expected)
    {
        var lines = new List<TextLine>();
        TextLayout.Lay(content, 20, w, h, wrap, ellipsis, Measure, lines);
        Assert.Equal(expected.Split('/'), lines.Select(l => l.Text));
        Assert.All(lines, l => Assert.Equal(Measure.Width(l.Text, 20), l.Width));
    }

    public static TheoryData<string, string, bool, float> LongTexts => new()
    {
        // case, the text, wrapped, box height at size 20
        { "one word, every line kept", new string('x', 20_000), true, float.MaxValue },
        { "words, every line kept", string.Join(' ', Enumerable.Repeat("palabra", 2_500)), true, float.MaxValue },
        { "one word in three lines", new string('x', 20_000), true, 72 },
        { "one line cut with an ellipsis", string.Join(' ', Enumerable.Repeat("palabra", 2_500)), false, 24 },
    };

    [Theory]
    [MemberData(nameof(LongTexts))]
    public void Laying_a_long_text_measures_each_character_a_bounded_number_of_times(string @case, string content, bool wrap, float height)
    {
        var measure = new CountingMeasure();
        var lines = new List<TextLine>();

        TextLayout.Lay(content, 20, 100, height, wrap, ellipsis: true, measure, lines);

        Assert.True(measure.Characters <= 4L * content.Length, $"{@case}: {measure.Characters} characters measured for a text of {content.Length}");
        Assert.All(lines, l => Assert.True(l.Width <= 100, $"{@case}: a line of {l.Width} px in a box of 100"));
        if (height == float.MaxValue)
            Assert.Equal(content.Replace(" ", ""), string.Concat(lines.Select(l => l.Text.Replace(" ", ""))));
        else
            Assert.EndsWith(TextLayout.EllipsisMark, lines[^1].Text);
    }

    private sealed class CountingMeasure : ITextMeasure
    {
        public long Characters { get; private set; }

        public float Width(ReadOnlySpan<char> text, float size)
        {
            Characters += text.Length;
            return Measure.Width(text, size);
        }

        public float LineHeight(float size) => Measure.LineHeight(size);
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 100f, 100f)]
    [InlineData(TextAlignment.Center, 165f, 138f)]
    [InlineData(TextAlignment.BottomRight, 230f, 176f)]
    [InlineData(TextAlignment.Top, 165f, 100f)]
    [InlineData(TextAlignment.Left, 100f, 138f)]
    public void Alignment_places_the_lines_in_the_box(TextAlignment alignment, float x, float y)
    {
        var ui = new UiFixture();
        var text = UiFixture.Box(ui.Root, "Titulo", 100, 100, 200, 100).AddComponent<Text>();
        text.Content = "Podcast";   // 70 px wide, 24 px high at size 20
        text.FontSize = 20;
        text.Alignment = alignment;
        text.Color = new Color(0.2f, 0.3f, 0.4f, 0.5f);
        ui.Host.Step();

        Assert.Equal(new DrawText("Podcast", x, y, 20, text.Color), Assert.Single(ui.Texts));
    }
}
