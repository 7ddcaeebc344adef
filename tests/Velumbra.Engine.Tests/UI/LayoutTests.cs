using System.Numerics;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.Tests.UI;

public class LayoutTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → rectangle in a 1280×800 parent at scale 1
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 590f, 375f, 100f, 50f)]     // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]                // top-left corner, y down
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 1170f, 730f, 100f, 50f)]           // bottom-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 1280f, 800f)]                 // stretched
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 20f, 10f, 1240f, 780f)]           // stretched with margins
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 100f, -20f, 60f, 10f, 100f, 1260f, 60f)]            // top bar, stretched across
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 0f, -30f, 200f, 40f, 540f, 730f, 200f, 40f)]        // bottom-centre, pivot at its foot
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0f, 0.5f, 5f, 0f, 0f, 80f, 325f, 360f, 640f, 80f)]      // half width, left pivot
    public void Rectangles_follow_anchors_pivot_position_and_size(float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        var rt = new RectTransform
        {
            AnchorMin = new(minX, minY), AnchorMax = new(maxX, maxY), Pivot = new(pivotX, pivotY),
            AnchoredPosition = new(posX, posY), SizeDelta = new(sizeX, sizeY),
        };
        Assert.Equal(new RectF(x, y, w, h), LayoutMath.Place(rt, new RectF(0, 0, 1280, 800), Vector2.One));
    }

    [Theory]
    [InlineData(1280f, 800f, 1f, 590f, 375f, 100f, 50f)]
    [InlineData(640f, 400f, 0.5f, 295f, 187.5f, 50f, 25f)]
    [InlineData(2560f, 1600f, 2f, 1180f, 750f, 200f, 100f)]
    [InlineData(1920f, 800f, 1f, 910f, 375f, 100f, 50f)]     // wider window: height decides, the extra width is centred space
    [InlineData(1280f, 1600f, 1f, 590f, 775f, 100f, 50f)]    // taller window: width decides
    public void The_reference_resolution_scales_to_the_window(float screenW, float screenH, float scale, float x, float y, float w, float h)
    {
        var ui = new UiFixture(screenW, screenH);
        var box = ui.Root.CreateChild("box");
        box.AddComponent<RectTransform>().SizeDelta = new(100, 50);

        Assert.Equal(scale, ui.Ui.Scale);
        Assert.Equal(new RectF(x, y, w, h), ui.Ui.WorldRect(box));
    }

    [Fact]
    public void Roots_fill_the_screen_children_without_a_rectangle_stretch_and_scale_grows_about_the_pivot()
    {
        var ui = new UiFixture(640, 400);
        var rootRt = ui.Root.AddComponent<RectTransform>();
        rootRt.SizeDelta = new(10, 10);
        var panel = UiFixture.Box(ui.Root, "panel", 100, 100, 200, 100);
        var plain = panel.CreateChild("plain");
        var scaled = panel.CreateChild("scaled");
        var srt = scaled.AddComponent<RectTransform>();
        srt.SizeDelta = new(100, 50);
        srt.Scale = new Vector2(2, 2);
        var inner = UiFixture.Box(scaled, "inner", 0, 0, 10, 10);

        Assert.Equal(new RectF(0, 0, 640, 400), ui.Ui.WorldRect(ui.Root));
        Assert.Equal(new RectF(50, 50, 100, 50), ui.Ui.WorldRect(panel));
        Assert.Equal(ui.Ui.WorldRect(panel), ui.Ui.WorldRect(plain));
        // 100×50 units at 0.5 px a unit, doubled about its centre (100, 75).
        Assert.Equal(new RectF(50, 50, 100, 50), ui.Ui.WorldRect(scaled));
        // Inside a doubled object a unit is a whole pixel again.
        Assert.Equal(new RectF(50, 50, 10, 10), ui.Ui.WorldRect(inner));
    }

    [Fact]
    public void A_root_with_its_own_canvas_scale_lays_out_drawing_and_hits_in_those_units()
    {
        var ui = new UiFixture(800, 600);
        ui.Root.AddComponent<CanvasScale>().PixelsPerUnit = 1.25f;
        var label = UiFixture.Box(ui.Root, "label", 40, 40, 200, 40);
        label.AddComponent<Text>().Content = "Hola";
        label.GetRequired<Text>().FontSize = 16;
        var button = UiFixture.Box(ui.Root, "button", 400, 400, 100, 40);
        var clicks = 0;
        button.AddComponent<Button>().OnClick.Add(() => clicks++);
        ui.Host.Step();

        Assert.Equal(new RectF(50, 50, 250, 50), ui.Ui.WorldRect(label));
        Assert.Equal(20, Assert.Single(ui.Texts).Size);
        ui.Click(560, 520);
        Assert.Equal(1, clicks);
    }
}
