namespace Velumbra.Engine.UI.Drawing;

/// <summary>
/// The part of the screen that differs between two draw lists: the commands before the first difference and after
/// the last one are the same in both, so only what the ones between them cover (in either list, under the clips in
/// force there) can change. One rectangle, the union of those; null when the lists are the same; the whole screen when
/// the clips in force after the difference are not the same in both, so the commands that follow are clipped anew.
/// </summary>
public static class DrawListDamage
{
    /// <summary>
    /// <paramref name="bounds"/> gives what a drawing command may touch (text has no rectangle of its own); it must
    /// not be smaller than what the backend draws.
    /// </summary>
    public static RectF? Between(IReadOnlyList<DrawCommand> shown, IReadOnlyList<DrawCommand> next, RectF screen, Func<DrawCommand, RectF> bounds)
    {
        var shortest = Math.Min(shown.Count, next.Count);
        var head = 0;
        while (head < shortest && shown[head].Equals(next[head]))
            head++;
        if (head == shown.Count && head == next.Count)
            return null;
        var tail = 0;
        while (tail < shortest - head && shown[shown.Count - 1 - tail].Equals(next[next.Count - 1 - tail]))
            tail++;

        var clips = ClipsBefore(next, head, screen);
        var shownClips = new Stack<RectF>(clips.Reverse());
        RectF? damage = null;
        Cover(shown, head, shown.Count - tail, shownClips, screen, bounds, ref damage);
        Cover(next, head, next.Count - tail, clips, screen, bounds, ref damage);
        if (!clips.SequenceEqual(shownClips))
            return screen;
        return damage is { } d ? d.Intersect(screen) : null;
    }

    // The clip stack in force at command `end`, innermost on top, each already intersected with those outside it.
    private static Stack<RectF> ClipsBefore(IReadOnlyList<DrawCommand> list, int end, RectF screen)
    {
        var clips = new Stack<RectF>();
        for (var i = 0; i < end; i++)
            Apply(list[i], clips, screen);
        return clips;
    }

    private static void Cover(IReadOnlyList<DrawCommand> list, int from, int to, Stack<RectF> clips, RectF screen,
        Func<DrawCommand, RectF> bounds, ref RectF? damage)
    {
        for (var i = from; i < to; i++)
        {
            var command = list[i];
            // A clip that opens or closes here changes what the commands inside it show, wherever it reaches.
            var touched = command switch
            {
                PushClip push => Inside(clips, screen).Intersect(push.Rect),
                PopClip => Inside(clips, screen),
                _ => Inside(clips, screen).Intersect(bounds(command)),
            };
            Apply(command, clips, screen);
            if (touched.Width <= 0 || touched.Height <= 0)
                continue;
            damage = damage is { } d ? Union(d, touched) : touched;
        }
    }

    private static void Apply(DrawCommand command, Stack<RectF> clips, RectF screen)
    {
        if (command is PushClip push)
            clips.Push(Inside(clips, screen).Intersect(push.Rect));
        else if (command is PopClip && clips.Count > 0)
            clips.Pop();
    }

    private static RectF Inside(Stack<RectF> clips, RectF screen) => clips.TryPeek(out var c) ? c : screen;

    private static RectF Union(RectF a, RectF b)
    {
        var x = Math.Min(a.X, b.X);
        var y = Math.Min(a.Y, b.Y);
        return new RectF(x, y, Math.Max(a.Right, b.Right) - x, Math.Max(a.Bottom, b.Bottom) - y);
    }
}
