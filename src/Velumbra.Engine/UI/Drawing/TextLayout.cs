using System.Text;

namespace Velumbra.Engine.UI.Drawing;

/// <summary>One laid-out line of text and its measured width.</summary>
public readonly record struct TextLine(string Text, float Width);

/// <summary>
/// Breaks text into lines that fit a box: by words when wrapping (a word wider than the box is broken between
/// characters), at line feeds always; lines beyond the box's height are dropped, and with ellipsis the last kept line
/// (or a line too wide) ends in "…".
/// </summary>
public static class TextLayout
{
    public const string EllipsisMark = "…";

    public static void Lay(string content, float size, float maxWidth, float maxHeight, bool wrap, bool ellipsis, ITextMeasure measure, List<TextLine> lines)
    {
        lines.Clear();
        if (content.Length == 0 || size <= 0)
            return;

        var raw = new List<string>();
        foreach (var paragraph in content.Replace("\r\n", "\n").Split('\n'))
        {
            if (wrap && maxWidth > 0)
                WrapParagraph(paragraph, size, maxWidth, measure, raw);
            else
                raw.Add(paragraph);
        }

        var lineHeight = measure.LineHeight(size);
        var maxLines = lineHeight > 0 ? Math.Max(1, (int)MathF.Floor(maxHeight / lineHeight + 1e-3f)) : raw.Count;
        var cut = raw.Count > maxLines;
        var count = Math.Min(raw.Count, maxLines);
        for (var i = 0; i < count; i++)
        {
            var text = raw[i];
            var last = i == count - 1;
            if (ellipsis && (cut && last || measure.Width(text, size) > maxWidth))
                text = WithEllipsis(text, size, maxWidth, measure);
            lines.Add(new TextLine(text, measure.Width(text, size)));
        }
    }

    private static void WrapParagraph(string paragraph, float size, float maxWidth, ITextMeasure measure, List<string> into)
    {
        var current = "";
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (measure.Width(candidate, size) <= maxWidth)
            {
                current = candidate;
                continue;
            }

            if (current.Length > 0)
                into.Add(current);
            current = word;
            while (current.Length > 0 && measure.Width(current, size) > maxWidth)
            {
                var fit = LongestFittingPrefix(current, size, maxWidth, measure);
                into.Add(current[..fit]);
                current = current[fit..];
            }
        }

        into.Add(current);
    }

    /// <summary>Length in UTF-16 units of the longest prefix (at least one character) that fits.</summary>
    private static int LongestFittingPrefix(string text, float size, float maxWidth, ITextMeasure measure)
    {
        var best = 0;
        var i = 0;
        while (i < text.Length)
        {
            var next = i + (char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? 2 : 1);
            if (best > 0 && measure.Width(text[..next], size) > maxWidth)
                break;
            best = next;
            i = next;
        }

        return best;
    }

    private static string WithEllipsis(string text, float size, float maxWidth, ITextMeasure measure)
    {
        var runes = new List<Rune>(text.EnumerateRunes());
        while (true)
        {
            var candidate = string.Concat(runes.Select(r => r.ToString())).TrimEnd() + EllipsisMark;
            if (runes.Count == 0 || measure.Width(candidate, size) <= maxWidth)
                return candidate;
            runes.RemoveAt(runes.Count - 1);
        }
    }
}
