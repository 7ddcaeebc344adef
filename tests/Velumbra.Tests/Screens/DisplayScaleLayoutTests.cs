using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Driver;
using Velumbra.Engine.UI.Input;
using Velumbra.Tests.Catalogue;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Screens;

/// <summary>A scaled desktop shows the same screen in more pixels: every command drawn at 2 is the one at 1, doubled.</summary>
public class DisplayScaleLayoutTests : CatalogueTestBase
{
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 800)]
    public void The_episode_screen_at_scale_2_is_the_one_at_scale_1_in_twice_the_pixels(int width, int height)
    {
        CatalogueContent.Publish(Content, 8);
        var single = Shown(NewApp("uno"), width, height, 1);
        var twice = Shown(NewApp("dos"), 2 * width, 2 * height, 2);

        Assert.Contains(single, c => c is DrawText { Text: "Episodios" });
        Assert.Equal(single.Count, twice.Count);
        for (var i = 0; i < single.Count; i++)
            Assert.True(Doubled(single[i], twice[i]), $"Command {i}: {single[i]} at scale 1 became {twice[i]} at scale 2.");
    }

    // The screen built, the welcome closed and the list's first episode playing with the player open.
    private static List<DrawCommand> Shown(CatalogueApp app, int width, int height, float scale)
    {
        app.ShowsWelcome = true;
        app.Ui.SetDisplayScale(scale);
        app.Ui.SetScreen(width, height);
        app.Open().RunUntilBuilt();
        app.App.Host.Advance(0.5);
        var welcome = ObjectPath.Find(app.Runtime, "ComenzarBtn") ?? throw new InvalidOperationException("No welcome button.");
        var r = app.Ui.WorldRect(welcome);
        app.Ui.Input.Enqueue(new PointerPressed(r.X + r.Width / 2, r.Y + r.Height / 2));
        app.Ui.Input.Enqueue(new PointerReleased(r.X + r.Width / 2, r.Y + r.Height / 2));
        app.App.Host.Advance(1);
        return [.. app.Ui.DrawList];
    }

    // Within a pixel of the other doubled: scrolled content and text land on whole pixels of their own window.
    private static bool Doubled(DrawCommand one, DrawCommand two) => (one, two) switch
    {
        (FillRect a, FillRect b) => Near(a.Rect, b.Rect) && a.Color == b.Color && Near(2 * a.CornerRadius, b.CornerRadius),
        (DrawImage a, DrawImage b) => Near(a.Dest, b.Dest) && a.Source == b.Source && a.Tint == b.Tint && a.Fill == b.Fill && a.FillAmount == b.FillAmount,
        (DrawText a, DrawText b) => a.Text == b.Text && Near(2 * a.X, b.X) && Near(2 * a.Y, b.Y) && Near(2 * a.Size, b.Size) && a.Color == b.Color,
        (PushClip a, PushClip b) => Near(a.Rect, b.Rect),
        (PopClip, PopClip) => true,
        _ => false,
    };

    private static bool Near(RectF a, RectF b) => Near(2 * a.X, b.X) && Near(2 * a.Y, b.Y) && Near(2 * a.Width, b.Width) && Near(2 * a.Height, b.Height);

    private static bool Near(float doubled, float actual) => Math.Abs(doubled - actual) <= 1;
}
