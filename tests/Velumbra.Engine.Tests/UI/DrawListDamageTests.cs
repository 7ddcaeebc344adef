using Velumbra.Engine.UI.Drawing;

namespace Velumbra.Engine.Tests.UI;

/// <summary>The rectangle two draw lists differ in, with each command's bounds its own rectangle (text: 10 px a character, 20 high).</summary>
public sealed class DrawListDamageTests
{
    private static readonly RectF Screen = new(0, 0, 800, 600);
    private static readonly Color Ink = new(0, 0, 0, 1);
    private static readonly Color Paper = new(1, 1, 1, 1);

    private static readonly DrawCommand Header = new FillRect(new RectF(0, 0, 800, 60), Paper);
    private static readonly DrawCommand Clock = new DrawText("0:01", 700, 560, 20, Ink);
    private static readonly DrawCommand ClockLater = new DrawText("0:02", 700, 560, 20, Ink);
    private static readonly DrawCommand Row = new FillRect(new RectF(0, 100, 400, 80), Paper);
    private static readonly DrawCommand RowMoved = new FillRect(new RectF(0, 40, 400, 80), Paper);
    private static readonly DrawCommand RowPastClip = new FillRect(new RectF(0, 400, 400, 150), Paper);
    private static readonly DrawCommand ListClip = new PushClip(new RectF(0, 80, 400, 400));
    private static readonly DrawCommand ListClipTaller = new PushClip(new RectF(0, 80, 400, 450));
    private static readonly DrawCommand Pop = new PopClip();

    public static TheoryData<string, DrawCommand[], DrawCommand[], RectF?> Cases => new()
    {
        { "the same list", [Header, Clock], [Header, Clock], null },
        { "a text that changed", [Header, Row, Clock], [Header, Row, ClockLater], new RectF(700, 560, 40, 24) },
        { "a command added at the end", [Header], [Header, Clock], new RectF(700, 560, 40, 24) },
        { "a command removed from the middle", [Header, Row, Clock], [Header, Clock], new RectF(0, 100, 400, 80) },
        { "a row moved inside a clip: cut to the clip, old and new place", [Header, ListClip, Row, Pop, Clock], [Header, ListClip, RowMoved, Pop, Clock], new RectF(0, 80, 400, 100) },
        { "a clip that changed, its content the same: the whole screen", [ListClip, Row, Pop], [ListClipTaller, Row, Pop], Screen },
        { "a clip closed earlier: what it held, now drawn unclipped", [ListClip, RowPastClip, Pop, Clock], [ListClip, Pop, RowPastClip, Clock], new RectF(0, 80, 400, 470) },
        { "a clip left open: the whole screen", [ListClip, Row, Pop, Clock], [ListClip, Row, Clock], Screen },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Damage_is_what_the_differing_commands_cover(string what, DrawCommand[] shown, DrawCommand[] next, RectF? expected)
    {
        var plan = DrawListDamage.Plan(shown, next, Screen, Bounds);
        Assert.Null(plan.MoveFrom);
        RectF? damage = plan.Rects switch { [] => null, [var one] => one, _ => throw new Xunit.Sdk.XunitException($"{what}: {plan.Rects.Count} rectangles") };
        Assert.True(damage == expected, $"{what}: expected {expected}, got {damage}");
    }

    [Fact]
    public void Commands_added_between_ones_that_stayed_are_all_that_is_drawn_again()
    {
        var bar1 = new FillRect(new RectF(10, 150, 100, 5), Ink);
        var bar2 = new FillRect(new RectF(10, 250, 100, 5), Ink);
        var rowA = new DrawText("Episodio 1", 10, 110, 16, Ink);
        var rowB = new DrawText("Episodio 2", 10, 210, 16, Ink);
        var plan = DrawListDamage.Plan([Header, ListClip, rowA, rowB, Pop, Clock], [Header, ListClip, bar1, rowA, bar2, rowB, Pop, Clock], Screen, Bounds);

        Assert.Null(plan.MoveFrom);
        Assert.Equal([new RectF(10, 150, 100, 5), new RectF(10, 250, 100, 5)], plan.Rects.OrderBy(r => r.Y));
    }

    private static RectF Bounds(DrawCommand command) => command switch
    {
        FillRect r => r.Rect,
        DrawText t => new RectF(t.X, t.Y, 10 * t.Text.Length, 24),
        _ => default,
    };
}

/// <summary>A scrolled list: its rows moved by whole pixels inside their clip, over one colour.</summary>
public sealed class ScrollMoveTests
{
    private static readonly RectF Screen = new(0, 0, 800, 600);
    private static readonly RectF Viewport = new(400, 100, 300, 400);
    private static readonly Color Ink = new(0, 0, 0, 1);
    private static readonly Color Card = new(1, 1, 1, 1);

    // Rows of 100 px from `top`, the ones near the view only, as a list that shows what is near its view emits them.
    private static List<DrawCommand> Frame(float top, DrawCommand? over = null, float handle = 100)
    {
        var list = new List<DrawCommand> { new FillRect(new RectF(0, 0, 800, 60), Ink), new FillRect(new RectF(390, 90, 320, 420), Card, 8), new PushClip(Viewport) };
        for (var i = 0; i < 20; i++)
        {
            var y = top + i * 100;
            if (y + 100 < Viewport.Y - 100 || y > Viewport.Bottom + 100)
                continue;
            list.Add(new FillRect(new RectF(400, y + 99, 300, 1), Ink));
            list.Add(new DrawText($"Episodio {i}", 410, y + 10, 16, Ink));
        }

        list.Add(new PopClip());
        list.Add(new FillRect(new RectF(702, handle, 6, 40), Ink));
        if (over != null)
            list.Add(over);
        return list;
    }

    [Fact]
    public void A_scroll_moves_the_viewport_and_draws_the_strip_that_came_into_view_and_the_scrollbar()
    {
        var plan = DrawListDamage.Plan(Frame(100), Frame(60, handle: 108), Screen, Bounds);

        Assert.Equal(new RectF(400, 140, 300, 360), plan.MoveFrom);
        Assert.Equal(-40, plan.MoveBy);
        Assert.Contains(new RectF(400, 460, 300, 40), plan.Rects);
        Assert.Contains(plan.Rects, r => r.Contains(703, 101) && r.Contains(703, 147));
        Assert.True(plan.Area < 300 * 100, $"drawn again: {string.Join(", ", plan.Rects)}");
    }

    [Fact]
    public void What_lies_over_the_list_without_moving_is_drawn_again_where_it_is_and_where_the_move_took_it()
    {
        var panel = new FillRect(new RectF(380, 300, 400, 50), Ink);
        var plan = DrawListDamage.Plan(Frame(100, panel), Frame(60, panel, 108), Screen, Bounds);

        Assert.Equal(-40, plan.MoveBy);
        Assert.Contains(plan.Rects, r => r.Contains(450, 301) && r.Contains(450, 349));
        Assert.Contains(plan.Rects, r => r.Contains(450, 261) && r.Contains(450, 309));
    }

    [Theory]
    [InlineData("a move by a fraction of a pixel", 59.5f)]
    [InlineData("no move", 100f)]
    public void Content_that_did_not_move_by_whole_pixels_is_not_moved(string what, float top)
    {
        var plan = DrawListDamage.Plan(Frame(100), Frame(top, handle: 108), Screen, Bounds);
        Assert.True(plan.MoveFrom is null, what);
    }

    [Fact]
    public void A_list_over_a_picture_is_drawn_again_not_moved()
    {
        static List<DrawCommand> OverPicture(float top)
        {
            var frame = Frame(top);
            frame.Insert(2, new FillRect(new RectF(400, 200, 300, 100), new Color(1, 0, 0, 0.5f)));
            return frame;
        }

        var plan = DrawListDamage.Plan(OverPicture(100), OverPicture(60), Screen, Bounds);
        Assert.Equal(-40, plan.MoveBy);
        // The translucent band stays where it is: drawn again there and where the move carried it.
        Assert.Contains(plan.Rects, r => r.Contains(450, 201) && r.Contains(450, 299));
        Assert.Contains(plan.Rects, r => r.Contains(450, 161));
    }

    private static RectF Bounds(DrawCommand command) => command switch
    {
        FillRect r => r.Rect,
        DrawText t => new RectF(t.X, t.Y, 10 * t.Text.Length, 24),
        _ => default,
    };
}
