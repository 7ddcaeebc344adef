using Velumbra.Engine.UI.Drawing;

namespace Velumbra.Engine.Raylib.Text;

/// <summary>Measures text with the font the window draws it in, so layout and pixels agree.</summary>
public sealed class RaylibTextMeasure(RaylibFont font) : ITextMeasure
{
    public float Width(ReadOnlySpan<char> text, float size) => font.Width(text, size);

    public float LineHeight(float size) => RaylibFont.LineSpacing * size;
}
