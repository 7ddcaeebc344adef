using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.Tests.UI;

/// <summary>Points of a scaled desktop become window pixels: the layout, the text, the hits, the wheel and drags.</summary>
public class DisplayScaleTests
{
    // window pixels, display scale, the root's canvas (follow: the window within 1–1.25; a number: fixed; 0: none)
    // → window pixels per unit
    [Theory]
    [InlineData(800f, 600f, 1f, -1f, 1f)]
    [InlineData(1600f, 1200f, 2f, -1f, 2f)]       // the same 800×600 points
    [InlineData(1600f, 1000f, 1f, -1f, 1.25f)]    // a large window: larger parts, up to 1.25
    [InlineData(3200f, 2000f, 2f, -1f, 2.5f)]     // the same at 2
    [InlineData(3840f, 2160f, 2f, -1f, 2.5f)]     // 4K at 2: 1920×1080 points
    [InlineData(1920f, 1200f, 1.5f, -1f, 1.5f)]   // 1280×800 points
    [InlineData(2880f, 1800f, 1.5f, -1f, 1.875f)]
    [InlineData(1280f, 800f, 2f, -1f, 2f)]        // 640×400 points: text keeps its size, never below a point a unit
    [InlineData(800f, 600f, 2f, 1.25f, 2.5f)]     // a fixed canvas is in points too
    [InlineData(2560f, 1600f, 2f, 0f, 2f)]        // the reference canvas scales to the pixels alone, not twice
    public void Units_become_pixels_by_the_window_and_the_display_scale(float width, float height, float scale, float canvas, float unit)
    {
        var ui = new UiFixture(width, height);
        ui.Ui.SetDisplayScale(scale);
        if (canvas != 0)
        {
            var c = ui.Root.AddComponent<CanvasScale>();
            c.FollowWindow = canvas < 0;
            c.PixelsPerUnit = canvas;
        }

        var box = UiFixture.Box(ui.Root, "Caja", 10, 20, 100, 40);
        box.AddComponent<Text>().Content = "Hola";
        box.GetRequired<Text>().FontSize = 16;
        ui.Host.Step();

        Assert.Equal(unit, ui.Ui.UnitOf(box), 4);
        Assert.Equal(new RectF(10 * unit, 20 * unit, 100 * unit, 40 * unit), ui.Ui.WorldRect(box));
        Assert.Equal(16 * unit, Assert.Single(ui.Texts).Size, 4);
    }

    [Fact]
    public void At_scale_2_presses_land_in_pixels_and_the_wheel_scrolls_its_points()
    {
        var ui = new UiFixture(1600, 1200);
        ui.Ui.SetDisplayScale(2);
        ui.Root.AddComponent<CanvasScale>().FollowWindow = true;
        var clicks = 0;
        UiFixture.Box(ui.Root, "Boton", 400, 300, 100, 40).AddComponent<Button>().OnClick.Add(() => clicks++);
        var viewport = UiFixture.Box(ui.Root, "Lista", 0, 0, 300, 200);
        viewport.AddComponent<Image>();
        var view = ScrollView.AddTo(viewport);
        view.RequireContent.GetRequired<RectTransform>().SizeDelta = new(0, 1000);
        ui.Host.Step();

        // The button's 100×40 points at (400, 300) are 200×80 pixels at (800, 600).
        ui.Click(450, 320);
        Assert.Equal(0, clicks);
        ui.Click(990, 670);
        Assert.Equal(1, clicks);

        ui.Send(new WheelMoved(100, 100, -1));
        Assert.Equal(view.WheelStep, view.Offset);
        Assert.Equal(-2 * view.WheelStep, ui.Ui.WorldRect(view.RequireContent).Y);
    }

    // A press that moves this many pixels before its release: within 8 points it stays a click, beyond it scrolls.
    [Theory]
    [InlineData(1f, 6f, true)]
    [InlineData(1f, 12f, false)]
    [InlineData(2f, 12f, true)]
    [InlineData(2f, 20f, false)]
    public void A_press_becomes_a_drag_after_the_same_points_at_any_scale(float scale, float moved, bool clicked)
    {
        var ui = new UiFixture(1280 * scale, 800 * scale);
        ui.Ui.SetDisplayScale(scale);
        ui.Root.AddComponent<CanvasScale>().FollowWindow = true;
        var viewport = UiFixture.Box(ui.Root, "Lista", 0, 0, 400, 300);
        viewport.AddComponent<Image>();
        var view = ScrollView.AddTo(viewport);
        view.RequireContent.GetRequired<RectTransform>().SizeDelta = new(0, 2000);
        var clicks = 0;
        UiFixture.Box(view.RequireContent, "Fila", 0, 0, 400, 100).AddComponent<Button>().OnClick.Add(() => clicks++);
        ui.Host.Step();

        var x = 100 * scale;
        var y = 80 * scale;
        ui.Send(new PointerMoved(x, y), new PointerPressed(x, y));
        ui.Send(new PointerMoved(x, y - moved));
        ui.Send(new PointerReleased(x, y - moved));

        Assert.Equal(clicked ? 1 : 0, clicks);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_scale_that_lays_nothing_out_is_refused(float scale)
    {
        var ui = new UiFixture();
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => ui.Ui.SetDisplayScale(scale));
        Assert.Contains("display scale", ex.Message, StringComparison.Ordinal);
        Assert.Equal(1, ui.Ui.DisplayScale);
    }
}
