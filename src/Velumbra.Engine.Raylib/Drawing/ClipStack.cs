using Velumbra.Engine.UI.Drawing;
using static Raylib_cs.Raylib;

namespace Velumbra.Engine.Raylib.Drawing;

/// <summary>Nested clip rectangles, each intersected with the one outside it, applied as the GL scissor.</summary>
internal sealed class ClipStack
{
    private readonly Stack<RectF> _rects = new();

    public void Push(RectF rect)
    {
        var clipped = _rects.TryPeek(out var outer) ? outer.Intersect(rect) : rect;
        _rects.Push(clipped);
        Apply(clipped);
    }

    public void Pop()
    {
        if (_rects.Count == 0)
            return;
        _rects.Pop();
        if (_rects.TryPeek(out var outer))
            Apply(outer);
        else
            EndScissorMode();
    }

    /// <summary>Drops any clip left open, so an unbalanced list cannot clip the next frame.</summary>
    public void Reset()
    {
        if (_rects.Count > 0)
            EndScissorMode();
        _rects.Clear();
    }

    private static void Apply(RectF r)
    {
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        var right = (int)MathF.Ceiling(r.Right);
        var bottom = (int)MathF.Ceiling(r.Bottom);
        BeginScissorMode(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }
}
