namespace Velumbra.Engine.UI.Drawing;

/// <summary>
/// Text measurement: the window uses its loaded font; tests use a fixed advance so layout numbers are exact. Widths
/// add up: a text is as wide as its parts together (no kerning), which lets layout measure each character once.
/// </summary>
public interface ITextMeasure
{
    /// <summary>Width in pixels of <paramref name="text"/> on one line at <paramref name="size"/> pixels.</summary>
    float Width(ReadOnlySpan<char> text, float size);

    /// <summary>Distance between two baselines at <paramref name="size"/> pixels.</summary>
    float LineHeight(float size);
}

/// <summary>Every character advances by the same fraction of the size: exact numbers for tests.</summary>
public sealed class FixedAdvanceMeasure(float advancePerSize = 0.5f, float lineHeightPerSize = 1.2f) : ITextMeasure
{
    public float Width(ReadOnlySpan<char> text, float size)
    {
        var runes = 0;
        foreach (var _ in text.EnumerateRunes())
            runes++;
        return runes * advancePerSize * size;
    }

    public float LineHeight(float size) => lineHeightPerSize * size;
}
