using static Velumbra.Engine.UI.Drawing.DrawListDamage;

namespace Velumbra.Engine.UI.Drawing;

/// <summary>
/// Finds a scroll in the commands that differ between two draw lists: a run inside one clip whose commands are the
/// old ones moved up or down by the same whole number of pixels, over a background of one colour. The plan then
/// moves the clip's picture and draws again what the move cannot bring.
/// </summary>
internal static class ScrollMove
{
    public static RepaintPlan? Find(IReadOnlyList<DrawCommand> shown, IReadOnlyList<DrawCommand> next, int head, int tail,
        Stack<RectF> clips, RectF screen, Func<DrawCommand, RectF> bounds)
    {
        if (clips.Count == 0)
            return null;
        // The scissor draws every pixel the clip touches.
        var clip = Snap(clips.Peek());
        var depth = clips.Count;
        var shownEnd = RunEnd(shown, head, shown.Count - tail, depth);
        var nextEnd = RunEnd(next, head, next.Count - tail, depth);
        if (Anchor(shown, head, shownEnd, next, nextEnd) is not { } dy)
            return null;

        // Each command of the new run matched with one of the old run moved by dy, in the same order: rows that left
        // or entered the view at either end stay unmatched.
        if (CommandMatch.Find(shown, head, shownEnd, next, head, nextEnd, dy) is not var (oldMatched, newMatched, matched))
            return null;

        // Most of what was shown must have moved, or the move saves nothing.
        if (2 * matched < shownEnd - head)
            return null;
        if (!ClipsBefore(shown, shownEnd, screen).SequenceEqual(ClipsBefore(next, nextEnd, screen)))
            return null;

        var damage = new Damage(screen);
        if (StillBehind(next, head, clip, screen, bounds, damage, dy) is not { } area)
            return null;
        // The clip's edges outside the plain part are drawn again.
        foreach (var edge in Outside(clip, area))
            damage.Add(edge);
        // What did not move: gone from the old picture (its copy lands moved), or new in this one.
        CommandMatch.Cover(shown, head, shownEnd, oldMatched, ClipsBefore(shown, head, screen), screen, bounds, damage, dy, area);
        CommandMatch.Cover(next, head, nextEnd, newMatched, ClipsBefore(next, head, screen), screen, bounds, damage, 0, screen);
        // What follows the run and changed is drawn again where it was and is; what follows it unchanged only where
        // it lies over the moved picture, where the copy brought it along.
        // (The clip's own closing is the same in both and changes nothing.)
        var shownAfter = shownEnd < shown.Count && shown[shownEnd] is PopClip ? shownEnd + 1 : shownEnd;
        var nextAfter = nextEnd < next.Count && next[nextEnd] is PopClip ? nextEnd + 1 : nextEnd;
        var shownRest = Math.Max(shownAfter, shown.Count - tail);
        var nextRest = Math.Max(nextAfter, next.Count - tail);
        Cover(shown, shownAfter, shownRest, ClipsBefore(shown, shownAfter, screen), screen, bounds, damage, 0);
        Cover(shown, shownAfter, shownRest, ClipsBefore(shown, shownAfter, screen), screen, bounds, damage, dy, area);
        Cover(next, nextAfter, nextRest, ClipsBefore(next, nextAfter, screen), screen, bounds, damage, 0);
        Cover(next, nextRest, next.Count, ClipsBefore(next, nextRest, screen), screen, bounds, damage, 0, area);
        Cover(next, nextRest, next.Count, ClipsBefore(next, nextRest, screen), screen, bounds, damage, dy, area);
        // The strip that scrolls into view.
        damage.Add(dy < 0 ? area with { Y = area.Bottom + dy, Height = -dy } : area with { Height = dy });
        var from = area.Intersect(area with { Y = area.Y - dy });
        return damage.Plan(from, dy);
    }

    /// <summary>
    /// The part of <paramref name="area"/> where the commands before the run end in one opaque fill: there the moved
    /// picture lands on the same colour it left. Whatever they draw over that fill afterwards stays where it is, so
    /// it is drawn again where it is and where the move carries it. Null without such a fill.
    /// </summary>
    private static RectF? StillBehind(IReadOnlyList<DrawCommand> list, int end, RectF area, RectF screen,
        Func<DrawCommand, RectF> bounds, Damage damage, float dy)
    {
        var clips = new Stack<RectF>();
        var over = new List<RectF>();
        RectF? plain = null;
        for (var i = 0; i < end; i++)
        {
            var command = list[i];
            if (command is PushClip or PopClip)
            {
                Apply(command, clips, screen);
                continue;
            }

            var touched = Inside(clips, screen).Intersect(bounds(command));
            if (!touched.Overlaps(area))
                continue;
            var under = command is FillRect { Color.A8: 255 } fill ? SnapInward(fill.Rect).Intersect(Inside(clips, screen)).Intersect(area) : default;
            if (under.Width >= area.Width * 0.9f && under.Height >= area.Height * 0.9f)
            {
                plain = under;
                over.Clear();
                // A rounded fill leaves its corners to what lies behind it: they are drawn again, not moved.
                if (command is FillRect { CornerRadius: > 0 } rounded)
                    over.AddRange(Corners(rounded.Rect, rounded.CornerRadius + 1));
            }
            else
            {
                over.Add(touched);
            }
        }

        if (plain is not { } part)
            return null;
        foreach (var r in over)
        {
            damage.Add(r.Intersect(part));
            damage.Add((r with { Y = r.Y + dy }).Intersect(part));
        }

        return part;
    }

    private static RectF SnapInward(RectF r)
    {
        var x = MathF.Ceiling(r.X);
        var y = MathF.Ceiling(r.Y);
        return new RectF(x, y, Math.Max(0, MathF.Floor(r.Right) - x), Math.Max(0, MathF.Floor(r.Bottom) - y));
    }

    private static RectF[] Corners(RectF r, float size) =>
    [
        new(r.X, r.Y, size, size), new(r.Right - size, r.Y, size, size),
        new(r.X, r.Bottom - size, size, size), new(r.Right - size, r.Bottom - size, size, size),
    ];

    // The end of the run from `start` that stays inside the clip at `depth`.
    private static int RunEnd(IReadOnlyList<DrawCommand> list, int start, int end, int depth)
    {
        var d = depth;
        for (var i = start; i < end; i++)
        {
            if (list[i] is PushClip)
                d++;
            else if (list[i] is PopClip && --d < depth)
                return i;
        }

        return end;
    }

    // A text found once in the old run and once in the new, moved by a whole, non-zero number of pixels: texts that
    // every row repeats ("Descargar") would pair rows that are not the same.
    private static float? Anchor(IReadOnlyList<DrawCommand> shown, int head, int shownEnd, IReadOnlyList<DrawCommand> next, int nextEnd)
    {
        var once = Texts(next, head, nextEnd);
        foreach (var (text, was) in Texts(shown, head, shownEnd))
        {
            if (was is null || !once.TryGetValue(text, out var now) || now is null)
                continue;
            var dy = MathF.Round(now.Y - was.Y);
            if (dy != 0 && SameMoved(was, now, dy))
                return dy;
        }

        return null;
    }

    // Each text of the range, with its command when it is there once, null when more often.
    private static Dictionary<string, DrawText?> Texts(IReadOnlyList<DrawCommand> list, int from, int to)
    {
        var texts = new Dictionary<string, DrawText?>(StringComparer.Ordinal);
        for (var i = from; i < to; i++)
            if (list[i] is DrawText t)
                texts[t.Text] = texts.ContainsKey(t.Text) ? null : t;
        return texts;
    }

    // The same command moved down by `dy`: positions come from sums in floating point, so they agree to a
    // thousandth of a pixel, not to the last bit.
    private static bool SameMoved(DrawCommand was, DrawCommand now, float dy) => (was, now) switch
    {
        (FillRect a, FillRect b) => a.Color == b.Color && a.CornerRadius == b.CornerRadius && SameMoved(a.Rect, b.Rect, dy),
        (DrawImage a, DrawImage b) => a.Texture == b.Texture && a.Source == b.Source && a.Tint == b.Tint && a.Fill == b.Fill
            && a.FillAmount == b.FillAmount && SameMoved(a.Dest, b.Dest, dy),
        (DrawText a, DrawText b) => a.Text == b.Text && a.X == b.X && a.Size == b.Size && a.Color == b.Color && Near(a.Y + dy, b.Y),
        (PushClip a, PushClip b) => SameMoved(a.Rect, b.Rect, dy),
        (PopClip, PopClip) => true,
        _ => false,
    };

    private static bool SameMoved(RectF a, RectF b, float dy) => a.X == b.X && a.Width == b.Width && Near(a.Height, b.Height) && Near(a.Y + dy, b.Y);

    private static bool Near(float a, float b) => Math.Abs(a - b) < 1e-3f;

    // What of `outer` lies outside `inner` (inside it), as up to four bands.
    private static IEnumerable<RectF> Outside(RectF outer, RectF inner)
    {
        yield return outer with { Height = inner.Y - outer.Y };
        yield return outer with { Y = inner.Bottom, Height = outer.Bottom - inner.Bottom };
        yield return new RectF(outer.X, inner.Y, inner.X - outer.X, inner.Height);
        yield return new RectF(inner.Right, inner.Y, outer.Right - inner.Right, inner.Height);
    }

    private static RectF Snap(RectF r)
    {
        var x = MathF.Floor(r.X);
        var y = MathF.Floor(r.Y);
        return new RectF(x, y, MathF.Ceiling(r.Right) - x, MathF.Ceiling(r.Bottom) - y);
    }
}
