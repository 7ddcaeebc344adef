using System.Text;

namespace Velumbra.Engine.UI.Drawing;

/// <summary>One laid-out line of text and its measured width.</summary>
public readonly record struct TextLine(string Text, float Width);

/// <summary>
/// Breaks text into lines that fit a box: by words when wrapping (a word wider than the box is broken between
/// characters), at line feeds always; lines beyond the box's height are dropped, and with ellipsis the last kept line
/// (or a line too wide) ends in "…". Each character is measured a bounded number of times and nothing past the
/// first line that does not fit is looked at, so a text of millions of characters costs no more than its kept lines.
/// </summary>
public static class TextLayout
{
    public const string EllipsisMark = "…";

    public static void Lay(string content, float size, float maxWidth, float maxHeight, bool wrap, bool ellipsis, ITextMeasure measure, List<TextLine> lines)
    {
        lines.Clear();
        if (content.Length == 0 || size <= 0)
            return;

        var lineHeight = measure.LineHeight(size);
        var fitting = lineHeight > 0 ? MathF.Floor(maxHeight / lineHeight + 1e-3f) : float.PositiveInfinity;
        var maxLines = fitting >= int.MaxValue - 1 ? int.MaxValue - 1 : Math.Max(1, (int)fitting);
        // One line more than the box holds says the text was cut.
        var raw = new Lines(maxLines + 1);
        var start = 0;
        while (!raw.Full)
        {
            var feed = content.IndexOf('\n', start);
            var end = feed < 0 ? content.Length : feed;
            // A CR LF ends a paragraph as a line feed does; a lone CR is text.
            var paragraphEnd = feed >= 0 && end > start && content[end - 1] == '\r' ? end - 1 : end;
            if (wrap && maxWidth > 0)
                Wrap(content, start, paragraphEnd, size, maxWidth, measure, raw);
            else
                raw.Add(start, paragraphEnd);
            if (feed < 0)
                break;
            start = feed + 1;
        }

        var cut = raw.Count > maxLines;
        var count = Math.Min(raw.Count, maxLines);
        for (var i = 0; i < count; i++)
        {
            var (from, to) = raw[i];
            var line = content.AsSpan(from, to - from);
            var last = i == count - 1;
            var width = measure.Width(line, size);
            if (ellipsis && (cut && last || width > maxWidth))
            {
                var shortened = WithEllipsis(line, size, maxWidth, measure);
                lines.Add(new TextLine(shortened, measure.Width(shortened, size)));
            }
            else
            {
                lines.Add(new TextLine(line.ToString(), width));
            }
        }
    }

    /// <summary>
    /// Lays the paragraph content[start..end) by words into <paramref name="into"/> until it is full. The line being
    /// filled is always one stretch of the paragraph, so it is kept as its bounds and its width, summed word by word.
    /// </summary>
    private static void Wrap(string content, int start, int end, float size, float maxWidth, ITextMeasure measure, Lines into)
    {
        var space = measure.Width(" ", size);
        int lineStart = start, lineEnd = start;
        float lineWidth = 0;
        var wordStart = start;
        while (true)
        {
            var gap = content.IndexOf(' ', wordStart, end - wordStart);
            var wordEnd = gap < 0 ? end : gap;
            var wordWidth = measure.Width(content.AsSpan(wordStart, wordEnd - wordStart), size);
            var empty = lineEnd == lineStart;
            var candidate = empty ? wordWidth : lineWidth + space + wordWidth;
            if (candidate <= maxWidth)
            {
                if (empty)
                    lineStart = wordStart;
                lineEnd = wordEnd;
                lineWidth = candidate;
            }
            else
            {
                if (!empty && into.Add(lineStart, lineEnd))
                    return;
                (lineStart, lineEnd, lineWidth) = (wordStart, wordEnd, wordWidth);
                // A word wider than the box is broken between characters, at least one a line; its last piece
                // goes on filling the line.
                while (lineWidth > maxWidth)
                {
                    var (fit, fitWidth) = LongestFittingPrefix(content, lineStart, lineEnd, size, maxWidth, measure);
                    if (fit == lineEnd)
                    {
                        lineWidth = fitWidth;
                        break;
                    }

                    if (into.Add(lineStart, fit))
                        return;
                    lineStart = fit;
                }
            }

            if (gap < 0)
                break;
            wordStart = gap + 1;
        }

        into.Add(lineStart, lineEnd);
    }

    /// <summary>
    /// The end of the longest stretch from <paramref name="start"/> (at least one character) that fits, and its width:
    /// measured one character at a time, stopping at the first that does not fit.
    /// </summary>
    private static (int End, float Width) LongestFittingPrefix(string content, int start, int end, float size, float maxWidth, ITextMeasure measure)
    {
        var width = 0f;
        var i = start;
        while (i < end)
        {
            var next = i + (char.IsHighSurrogate(content[i]) && i + 1 < end ? 2 : 1);
            var wider = width + measure.Width(content.AsSpan(i, next - i), size);
            if (i > start && wider > maxWidth)
                break;
            width = wider;
            i = next;
        }

        return (i, width);
    }

    /// <summary>
    /// The longest start of <paramref name="text"/> that, without its trailing white space and with "…" after it, fits;
    /// only "…" when none does. The width grows with each character, so the scan stops at the first that overflows.
    /// </summary>
    private static string WithEllipsis(ReadOnlySpan<char> text, float size, float maxWidth, ITextMeasure measure)
    {
        var mark = measure.Width(EllipsisMark, size);
        float width = 0, trailing = 0;
        var kept = 0;
        var i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out var length);
            var advance = measure.Width(text.Slice(i, length), size);
            var wider = width + advance;
            var wideTrailing = Rune.IsWhiteSpace(rune) ? trailing + advance : 0;
            if (wider - wideTrailing + mark > maxWidth)
                break;
            (width, trailing) = (wider, wideTrailing);
            i += length;
            kept = i;
        }

        return text[..kept].TrimEnd().ToString() + EllipsisMark;
    }

    /// <summary>Laid lines as bounds in the text, up to a count.</summary>
    private sealed class Lines(int capacity)
    {
        private readonly List<(int Start, int End)> _lines = [];

        public int Count => _lines.Count;

        public bool Full => _lines.Count >= capacity;

        public (int Start, int End) this[int index] => _lines[index];

        /// <summary>Adds a line; true once no more are wanted.</summary>
        public bool Add(int start, int end)
        {
            if (!Full)
                _lines.Add((start, end));
            return Full;
        }
    }
}
