namespace Velumbra.Engine.UI.Drawing;

/// <summary>
/// What must be drawn again to turn the picture of one draw list into the picture of the next. The commands before
/// the first difference and after the last one are the same in both, so only what the ones between them cover (in
/// either list, under the clips in force there) can change. When those are a clipped run of content that only moved
/// up or down by whole pixels (a scrolled list), the plan moves that part of the old picture instead, and draws again
/// only what the move cannot bring: the strip that scrolled into view, and whatever lies over or behind the moved
/// part without moving with it.
/// </summary>
public static class DrawListDamage
{
    private const int MostRects = 8;

    /// <summary>
    /// The plan from <paramref name="shown"/> to <paramref name="next"/>. <paramref name="bounds"/> gives what a
    /// drawing command may touch (text has no rectangle of its own); it must not be smaller than what the backend
    /// draws.
    /// </summary>
    public static RepaintPlan Plan(IReadOnlyList<DrawCommand> shown, IReadOnlyList<DrawCommand> next, RectF screen, Func<DrawCommand, RectF> bounds)
        => Plan(shown, next, screen, bounds, pictureChanged: null);

    /// <summary>
    /// As <see cref="Plan(IReadOnlyList{DrawCommand}, IReadOnlyList{DrawCommand}, RectF, Func{DrawCommand, RectF})"/>;
    /// the pictures of the next list for which <paramref name="pictureChanged"/> holds (a texture that got or lost its
    /// pixels under the same handle, which the lists cannot show) are drawn again too.
    /// </summary>
    public static RepaintPlan Plan(IReadOnlyList<DrawCommand> shown, IReadOnlyList<DrawCommand> next, RectF screen, Func<DrawCommand, RectF> bounds,
        Func<DrawImage, bool>? pictureChanged)
    {
        var plan = Changes(shown, next, screen, bounds);
        if (pictureChanged is null)
            return plan;
        var damage = new Damage(screen);
        foreach (var r in plan.Rects)
            damage.Add(r);
        var clips = new Stack<RectF>();
        foreach (var command in next)
        {
            Apply(command, clips, screen);
            if (command is DrawImage image && pictureChanged(image))
                damage.Add(Inside(clips, screen).Intersect(bounds(command)));
        }

        return damage.Plan(plan.MoveFrom, plan.MoveBy);
    }

    private static RepaintPlan Changes(IReadOnlyList<DrawCommand> shown, IReadOnlyList<DrawCommand> next, RectF screen, Func<DrawCommand, RectF> bounds)
    {
        var shortest = Math.Min(shown.Count, next.Count);
        var head = 0;
        while (head < shortest && shown[head].Equals(next[head]))
            head++;
        if (head == shown.Count && head == next.Count)
            return RepaintPlan.Nothing;
        var tail = 0;
        while (tail < shortest - head && shown[shown.Count - 1 - tail].Equals(next[next.Count - 1 - tail]))
            tail++;

        var clips = ClipsBefore(next, head, screen);
        if (ScrollMove.Find(shown, next, head, tail, clips, screen, bounds) is { } moved)
            return moved;
        if (InPlace(shown, next, head, tail, screen, bounds) is { } inPlace)
            return inPlace;

        var shownClips = new Stack<RectF>(clips.Reverse());
        var damage = new Damage(screen);
        Cover(shown, head, shown.Count - tail, shownClips, screen, bounds, damage, 0);
        Cover(next, head, next.Count - tail, clips, screen, bounds, damage, 0);
        if (!clips.SequenceEqual(shownClips))
            return RepaintPlan.Whole(screen);
        return damage.Plan();
    }

    // Commands that stayed where they were, paired in order, with those added, removed or changed between them drawn
    // again: a bar that appears in every row changes those bars, not the rows. Only when every clip pairs, so the
    // paired commands are clipped alike in both.
    private static RepaintPlan? InPlace(IReadOnlyList<DrawCommand> shown, IReadOnlyList<DrawCommand> next, int head, int tail, RectF screen,
        Func<DrawCommand, RectF> bounds)
    {
        var (shownEnd, nextEnd) = (shown.Count - tail, next.Count - tail);
        if (CommandMatch.Find(shown, head, shownEnd, next, head, nextEnd, 0) is not var (shownPaired, nextPaired, _))
            return null;
        for (var i = head; i < shownEnd; i++)
            if (!shownPaired[i - head] && shown[i] is PushClip or PopClip)
                return null;
        for (var j = head; j < nextEnd; j++)
            if (!nextPaired[j - head] && next[j] is PushClip or PopClip)
                return null;
        var damage = new Damage(screen);
        CommandMatch.Cover(shown, head, shownEnd, shownPaired, ClipsBefore(shown, head, screen), screen, bounds, damage, 0, screen);
        CommandMatch.Cover(next, head, nextEnd, nextPaired, ClipsBefore(next, head, screen), screen, bounds, damage, 0, screen);
        return damage.Plan();
    }

    // The clip stack in force before command `end`, innermost on top, each already intersected with those outside it.
    internal static Stack<RectF> ClipsBefore(IReadOnlyList<DrawCommand> list, int end, RectF screen)
    {
        var clips = new Stack<RectF>();
        for (var i = 0; i < end; i++)
            Apply(list[i], clips, screen);
        return clips;
    }

    // Adds what commands [from, to) touch, under the clips as they go, moved down by `dy`, cut to `within`.
    internal static void Cover(IReadOnlyList<DrawCommand> list, int from, int to, Stack<RectF> clips, RectF screen,
        Func<DrawCommand, RectF> bounds, Damage damage, float dy, RectF? within = null)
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
            touched = touched with { Y = touched.Y + dy };
            damage.Add(within is { } w ? touched.Intersect(w) : touched);
        }
    }

    internal static void Apply(DrawCommand command, Stack<RectF> clips, RectF screen)
    {
        if (command is PushClip push)
            clips.Push(Inside(clips, screen).Intersect(push.Rect));
        else if (command is PopClip && clips.Count > 0)
            clips.Pop();
    }

    internal static RectF Inside(Stack<RectF> clips, RectF screen) => clips.TryPeek(out var c) ? c : screen;

    /// <summary>Rectangles to draw again, kept few: past <see cref="MostRects"/>, the two that grow least together merge.</summary>
    internal sealed class Damage(RectF screen)
    {
        private readonly List<RectF> _rects = [];

        public void Add(RectF r)
        {
            r = r.Intersect(screen);
            if (r.Width <= 0 || r.Height <= 0)
                return;
            for (var i = 0; i < _rects.Count; i++)
                if (_rects[i].Overlaps(r))
                {
                    var merged = _rects[i].Union(r);
                    _rects.RemoveAt(i);
                    Add(merged);
                    return;
                }

            _rects.Add(r);
            if (_rects.Count > MostRects)
                MergeClosest();
        }

        public RepaintPlan Plan(RectF? moveFrom = null, float moveBy = 0) =>
            _rects.Count == 0 && moveFrom is null ? RepaintPlan.Nothing : new RepaintPlan([.. _rects], moveFrom, moveBy);

        private void MergeClosest()
        {
            var (best, bi, bj) = (float.MaxValue, 0, 1);
            for (var i = 0; i < _rects.Count; i++)
                for (var j = i + 1; j < _rects.Count; j++)
                {
                    var u = _rects[i].Union(_rects[j]);
                    var growth = u.Width * u.Height - _rects[i].Width * _rects[i].Height - _rects[j].Width * _rects[j].Height;
                    if (growth < best)
                        (best, bi, bj) = (growth, i, j);
                }

            var merged = _rects[bi].Union(_rects[bj]);
            _rects.RemoveAt(bj);
            _rects.RemoveAt(bi);
            Add(merged);
        }
    }
}

/// <summary>
/// How to repaint: first move <see cref="MoveFrom"/> (if any) down by <see cref="MoveBy"/> pixels (negative: up), then
/// draw <see cref="Rects"/> again. <see cref="Whole"/> is one rectangle, the screen.
/// </summary>
public sealed record RepaintPlan(IReadOnlyList<RectF> Rects, RectF? MoveFrom = null, float MoveBy = 0)
{
    public static readonly RepaintPlan Nothing = new([]);

    public bool IsNothing => Rects.Count == 0 && MoveFrom is null;

    public static RepaintPlan Whole(RectF screen) => new([screen]);

    /// <summary>Window pixels drawn again (a move costs a copy, not counted).</summary>
    public float Area => Rects.Sum(r => r.Width * r.Height);
}
