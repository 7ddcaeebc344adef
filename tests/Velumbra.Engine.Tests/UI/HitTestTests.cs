using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.Tests.UI;

public class HitTestTests
{
    private readonly UiFixture _ui = new();
    private readonly List<string> _clicks = [];

    private Button AddButton(string name, float x, float y, float w = 200, float h = 60)
    {
        var o = UiFixture.Box(_ui.Root, name, x, y, w, h);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        b.OnClick.Add(() => _clicks.Add(name));
        return b;
    }

    [Fact]
    public void An_active_blocking_panel_stops_presses_to_the_widgets_beneath_it()
    {
        var button = AddButton("Entrar", 100, 100);
        var dim = UiFixture.Box(_ui.Root, "noInteraccionPanel", 0, 0, 1280, 800);
        dim.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        dim.AddComponent<BlockingPanel>();
        var above = AddButton("Cancelar", 120, 110, 50, 30);

        _ui.Click(button.Owner);
        Assert.Equal(dim, _ui.Ui.HitTest(250, 150));
        Assert.Empty(_clicks);

        _ui.Click(above.Owner);   // drawn after the panel, so above it
        Assert.Equal(["Cancelar"], _clicks);

        dim.SetActive(false);
        _ui.Click(button.Owner);
        Assert.Equal(["Cancelar", "Entrar"], _clicks);
    }

    [Fact]
    public void A_disabled_blocking_panel_or_a_non_raycast_image_lets_presses_through()
    {
        var button = AddButton("Entrar", 100, 100);
        var dim = UiFixture.Box(_ui.Root, "dim", 0, 0, 1280, 800);
        var blocking = dim.AddComponent<BlockingPanel>();
        blocking.Enabled = false;
        var overlay = UiFixture.Box(_ui.Root, "overlay", 0, 0, 1280, 800);
        overlay.AddComponent<Image>().RaycastTarget = false;

        _ui.Click(button.Owner);
        Assert.Equal(["Entrar"], _clicks);
    }

    [Fact]
    public void A_non_interactable_button_takes_the_press_without_firing_and_shows_its_disabled_tint()
    {
        AddButton("below", 100, 100);
        var top = AddButton("top", 100, 100);
        top.Interactable = false;

        _ui.Click(150, 120);
        Assert.Empty(_clicks);
        Assert.Equal(top.Owner, _ui.Ui.HitTest(150, 120));
        var fills = _ui.Ui.DrawList.OfType<FillRect>().ToList();
        Assert.Equal(top.DisabledTint, fills[^1].Color);
    }

    [Fact]
    public void A_click_needs_press_and_release_over_the_same_button_and_tints_follow_hover_and_press()
    {
        var button = AddButton("Entrar", 100, 100);
        _ui.Send(new PointerMoved(150, 120));
        Assert.Equal(button.HoverTint, _ui.Ui.DrawList.OfType<FillRect>().Single().Color);

        _ui.Send(new PointerPressed(150, 120));
        Assert.Equal(button.PressedTint, _ui.Ui.DrawList.OfType<FillRect>().Single().Color);

        _ui.Send(new PointerMoved(600, 600), new PointerReleased(600, 600));
        Assert.Empty(_clicks);
        Assert.Equal(button.NormalTint, _ui.Ui.DrawList.OfType<FillRect>().Single().Color);
    }

    [Fact]
    public void Pointer_down_and_up_reach_every_component_on_the_hit_object_and_up_goes_where_down_went()
    {
        var button = AddButton("Entrar", 100, 100);
        var first = button.Owner.AddComponent<PointerProbe>();
        var second = button.Owner.AddComponent<PointerProbe>();

        _ui.Send(new PointerPressed(150, 120), new PointerMoved(700, 500), new PointerReleased(700, 500));

        Assert.Equal(["down 150,120", "up 700,500"], first.Journal);
        Assert.Equal(first.Journal, second.Journal);
    }

    [Fact]
    public void A_press_on_a_part_of_a_button_goes_to_the_button()
    {
        var button = AddButton("Entrar", 100, 100);
        var icon = UiFixture.Box(button.Owner, "Icono", 10, 10, 40, 40);
        icon.AddComponent<Image>();

        Assert.Equal(button.Owner, _ui.Ui.HitTest(120, 120));
        _ui.Click(icon);
        Assert.Equal(["Entrar"], _clicks);
    }

    [Fact]
    public void A_press_whose_release_was_lost_does_not_block_the_next_click()
    {
        var button = AddButton("Entrar", 100, 100);
        AddButton("Otro", 400, 400);
        _ui.Send(new PointerPressed(450, 420));
        _ui.Click(button.Owner);
        Assert.Equal(["Entrar"], _clicks);
    }

    [Fact]
    public void Hidden_objects_and_disabled_buttons_take_no_input()
    {
        var button = AddButton("Entrar", 100, 100);
        button.Owner.SetActive(false);
        Assert.Null(_ui.Ui.HitTest(150, 120));

        button.Owner.SetActive(true);
        button.Enabled = false;
        button.Owner.GetComponent<Image>()!.RaycastTarget = false;
        Assert.Null(_ui.Ui.HitTest(150, 120));
    }
}
