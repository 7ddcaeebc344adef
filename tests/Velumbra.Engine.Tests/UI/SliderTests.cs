using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.Tests.UI;

public class SliderTests
{
    [Fact]
    public void Dragging_sets_the_value_and_pointer_down_and_up_reach_the_other_components_on_the_slider()
    {
        var ui = new UiFixture();
        var o = UiFixture.Box(ui.Root, "timeline", 100, 100, 400, 20);
        o.AddComponent<Image>();
        var fill = UiFixture.Box(o, "Fill", 0, 0, 400, 20).AddComponent<Image>();
        var slider = o.AddComponent<Slider>();
        slider.Fill = fill;
        var timeline = o.AddComponent<PointerProbe>();
        var values = new List<float>();
        slider.OnValueChanged.Add(values.Add);

        ui.Send(new PointerPressed(200, 110));
        Assert.Equal(0.25f, slider.Value);
        Assert.Equal(["down 200,110"], timeline.Journal);

        ui.Send(new PointerMoved(400, 300));
        Assert.Equal(0.75f, slider.Value);
        ui.Send(new PointerMoved(900, 110), new PointerReleased(900, 110));

        Assert.Equal(1f, slider.Value);
        Assert.Equal([0.25f, 0.75f, 1f], values);
        Assert.Equal(["down 200,110", "up 900,110"], timeline.Journal);
        Assert.Equal(1f, fill.FillAmount);

        ui.Send(new PointerMoved(0, 110));
        Assert.Equal(1f, slider.Value);   // released: moving no longer drags
    }

    [Fact]
    public void A_non_interactable_slider_keeps_its_value_while_its_components_still_hear_the_pointer()
    {
        var ui = new UiFixture();
        var o = UiFixture.Box(ui.Root, "timeline", 100, 100, 400, 20);
        var slider = o.AddComponent<Slider>();
        slider.Interactable = false;
        var probe = o.AddComponent<PointerProbe>();

        ui.Send(new PointerPressed(300, 110), new PointerMoved(450, 110), new PointerReleased(450, 110));

        Assert.Equal(0f, slider.Value);
        Assert.Equal(["down 300,110", "up 450,110"], probe.Journal);
    }
}
