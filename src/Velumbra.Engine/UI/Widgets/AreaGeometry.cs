using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Layout;

namespace Velumbra.Engine.UI.Widgets;

/// <summary>One line of a multi-line field: where it starts in the text and how many UTF-16 units it takes.</summary>
internal readonly record struct AreaLine(int Start, int Length);

/// <summary>
/// Where a multi-line field's lines and caret lie, shared by drawing and by pressing to place the caret: the text
/// wraps at spaces (a word wider than the field between characters) and at line feeds; the lines scroll so the
/// caret's stays in view.
/// </summary>
internal readonly record struct AreaGeometry(RectF Inner, float Size, float LineHeight, float Top, IReadOnlyList<AreaLine> Lines, int CaretLine, float CaretX)
{
    public static AreaGeometry Of(InputField field, Placement p, ITextMeasure measure)
    {
        var pad = field.Padding * p.Unit.X;
        var inner = new RectF(p.Rect.X + pad, p.Rect.Y + pad / 2, Math.Max(0, p.Rect.Width - 2 * pad), Math.Max(0, p.Rect.Height - pad));
        var size = field.FontSize * p.Unit.Y;
        var lineHeight = measure.LineHeight(size);
        var text = field.DisplayText;
        var lines = Break(text, size, inner.Width, measure);
        var caret = field.DisplayCaret;
        var line = LineOf(lines, caret);
        var caretX = measure.Width(text.Substring(lines[line].Start, caret - lines[line].Start), size);

        // Scroll as little as keeps the caret's line inside, and never past the last line.
        var caretY = line * lineHeight;
        var scroll = field.AreaScroll;
        if (caretY < scroll)
            scroll = caretY;
        else if (caretY + lineHeight > scroll + inner.Height)
            scroll = caretY + lineHeight - inner.Height;
        scroll = Math.Clamp(scroll, 0, Math.Max(0, lines.Count * lineHeight - inner.Height));
        field.AreaScroll = scroll;
        return new AreaGeometry(inner, size, lineHeight, inner.Y - scroll, lines, line, caretX);
    }

    /// <summary>The index in the text nearest to (x, y) in window pixels.</summary>
    public int IndexAt(string text, float x, float y, ITextMeasure measure)
    {
        var line = Lines[Math.Clamp((int)MathF.Floor((y - Top) / LineHeight), 0, Lines.Count - 1)];
        var segment = text.Substring(line.Start, line.Length).TrimEnd('\n');
        var (best, bestDistance) = (0, Math.Abs(x - Inner.X));
        for (var i = 1; i <= segment.Length; i++)
        {
            if (char.IsHighSurrogate(segment[i - 1]) && i < segment.Length)
                continue;
            var distance = Math.Abs(x - (Inner.X + measure.Width(segment.AsSpan(0, i), Size)));
            if (distance < bestDistance)
                (best, bestDistance) = (i, distance);
        }

        return line.Start + best;
    }

    private static int LineOf(IReadOnlyList<AreaLine> lines, int index)
    {
        // The caret at a wrap point sits at the start of the next line; after a line feed too.
        for (var i = lines.Count - 1; i >= 0; i--)
            if (lines[i].Start <= index)
                return i;
        return 0;
    }

    private static List<AreaLine> Break(string text, float size, float width, ITextMeasure measure)
    {
        var lines = new List<AreaLine>();
        var start = 0;
        while (true)
        {
            var feed = text.IndexOf('\n', start);
            var end = feed < 0 ? text.Length : feed;
            WrapParagraph(text, start, end, size, width, measure, lines);
            if (feed < 0)
                return lines;
            // The line feed ends its line; the next line starts after it.
            var last = lines[^1];
            lines[^1] = last with { Length = last.Length + 1 };
            start = feed + 1;
        }
    }

    private static void WrapParagraph(string text, int start, int end, float size, float width, ITextMeasure measure, List<AreaLine> lines)
    {
        while (true)
        {
            if (start >= end || measure.Width(text.AsSpan(start, end - start), size) <= width)
            {
                lines.Add(new AreaLine(start, end - start));
                return;
            }

            // The longest run from start that fits (at least one character), then back to its last space.
            var (lo, hi) = (start + 1, end);
            while (lo < hi)
            {
                var mid = (lo + hi + 1) / 2;
                if (measure.Width(text.AsSpan(start, mid - start), size) <= width)
                    lo = mid;
                else
                    hi = mid - 1;
            }

            if (lo < end && char.IsLowSurrogate(text[lo]) && lo - 1 > start)
                lo--;
            // A space just after the run may end the line too: it is not drawn.
            var from = Math.Min(lo, end - 1);
            var space = text.LastIndexOf(' ', from, from - start + 1);
            var cut = space > start ? space + 1 : lo;
            lines.Add(new AreaLine(start, cut - start));
            start = cut;
        }
    }
}
