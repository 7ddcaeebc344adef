using static Velumbra.Engine.UI.Drawing.DrawListDamage;

namespace Velumbra.Engine.UI.Drawing;

/// <summary>
/// Pairs the commands of two ranges of draw lists: each command of the new range with one of the old range moved
/// down by dy, taken in the same order. What stays unpaired is what changed.
/// </summary>
internal static class CommandMatch
{
    /// <summary>Which commands of each range found their pair, and how many pairs; null when the pairs would reorder commands.</summary>
    public static (bool[] Shown, bool[] Next, int Pairs)? Find(IReadOnlyList<DrawCommand> shown, int shownFrom, int shownTo,
        IReadOnlyList<DrawCommand> next, int nextFrom, int nextTo, float dy)
    {
        var waiting = new Dictionary<DrawCommand, Queue<int>>();
        for (var i = shownFrom; i < shownTo; i++)
        {
            var key = Key(shown[i], dy);
            if (!waiting.TryGetValue(key, out var at))
                waiting[key] = at = new Queue<int>();
            at.Enqueue(i);
        }

        var shownPaired = new bool[shownTo - shownFrom];
        var nextPaired = new bool[nextTo - nextFrom];
        var (last, pairs) = (-1, 0);
        for (var j = nextFrom; j < nextTo; j++)
        {
            if (!waiting.TryGetValue(Key(next[j], 0), out var at) || at.Count == 0)
                continue;
            var i = at.Dequeue();
            if (i < last)
                return null;
            (last, pairs) = (i, pairs + 1);
            (shownPaired[i - shownFrom], nextPaired[j - nextFrom]) = (true, true);
        }

        return (shownPaired, nextPaired, pairs);
    }

    /// <summary>Adds what the commands of [from, to) not matched touch, moved down by dy, cut to within.</summary>
    public static void Cover(IReadOnlyList<DrawCommand> list, int from, int to, bool[] matched, Stack<RectF> clips, RectF screen,
        Func<DrawCommand, RectF> bounds, Damage damage, float dy, RectF within)
    {
        for (var i = from; i < to; i++)
        {
            var command = list[i];
            if (!matched[i - from])
            {
                var touched = command is PushClip or PopClip ? Inside(clips, screen) : Inside(clips, screen).Intersect(bounds(command));
                damage.Add((touched with { Y = touched.Y + dy }).Intersect(within));
            }

            Apply(command, clips, screen);
        }
    }

    // The command moved down by `dy`, its heights rounded to 1/64 px: positions come from sums in floating point, so a
    // moved row agrees with its new place to a small fraction of a pixel, not to the last bit.
    private static DrawCommand Key(DrawCommand command, float dy) => command switch
    {
        FillRect r => r with { Rect = Quantized(r.Rect, dy) },
        DrawImage d => d with { Dest = Quantized(d.Dest, dy) },
        DrawText t => t with { Y = Quantized(t.Y + dy) },
        PushClip c => c with { Rect = Quantized(c.Rect, dy) },
        _ => command,
    };

    private static RectF Quantized(RectF r, float dy) => r with { Y = Quantized(r.Y + dy) };

    private static float Quantized(float y) => MathF.Round(y * 64) / 64;
}
