using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.Tests.UI;

public class ToggleTests
{
    [Fact]
    public void A_click_flips_the_toggle_fires_the_change_and_shows_the_checkmark_while_on()
    {
        var ui = new UiFixture();
        var o = UiFixture.Box(ui.Root, "Recordarme", 10, 10, 40, 40);
        o.AddComponent<Image>();
        var check = UiFixture.Box(o, "Check", 5, 5, 30, 30);
        var toggle = o.AddComponent<Toggle>();
        toggle.Checkmark = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.Add(seen.Add);
        ui.Host.Step();
        Assert.False(check.ActiveSelf);

        ui.Click(o);
        Assert.True(toggle.IsOn);
        Assert.True(check.ActiveSelf);
        ui.Click(o);
        Assert.False(toggle.IsOn);
        Assert.False(check.ActiveSelf);
        Assert.Equal([true, false], seen);

        toggle.SetIsOn(true, notify: false);
        toggle.Interactable = false;
        ui.Click(o);
        Assert.True(toggle.IsOn);
        Assert.Equal([true, false], seen);
    }
}
