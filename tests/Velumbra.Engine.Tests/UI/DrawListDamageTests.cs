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
        var damage = DrawListDamage.Between(shown, next, Screen, Bounds);
        Assert.True(damage == expected, $"{what}: expected {expected}, got {damage}");
    }

    private static RectF Bounds(DrawCommand command) => command switch
    {
        FillRect r => r.Rect,
        DrawText t => new RectF(t.X, t.Y, 10 * t.Text.Length, 24),
        _ => default,
    };
}
