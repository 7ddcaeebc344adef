using Velumbra.Engine.UI.Animation;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.Tests.UI;

public class GroupAlphaTests
{
    [Fact]
    public void A_group_fades_its_whole_subtree_nested_groups_multiply_and_at_zero_nothing_is_drawn()
    {
        var ui = new UiFixture();
        var panel = UiFixture.Box(ui.Root, "panel", 0, 0, 400, 300);
        var group = panel.AddComponent<GroupAlpha>();
        panel.AddComponent<Image>().Color = new Color(1, 0, 0, 0.8f);
        var inner = UiFixture.Box(panel, "inner", 10, 10, 200, 40);
        inner.AddComponent<GroupAlpha>().Alpha = 0.5f;
        var label = inner.AddComponent<Text>();
        label.Content = "Hola";

        var controller = new AnimatorController();
        var layer = controller.AddLayer();
        layer.AddState("Visible", 0);
        layer.AddState("Oculto", 1, Ease.Linear).Alpha("panel", 0);
        layer.FromAnyState("Oculto").WhenTrigger("Ocultar");
        var animator = ui.Root.AddComponent<Animator>();
        animator.Controller = controller;
        ui.Host.Step();

        Assert.Equal(0.8f, Assert.Single(ui.Ui.DrawList.OfType<FillRect>()).Color.A, 4);
        Assert.Equal(0.5f, Assert.Single(ui.Texts).Color.A, 4);

        animator.SetTrigger("Ocultar");
        ui.Host.Advance(0.5);
        Assert.Equal(0.5f, group.Alpha, 1);
        Assert.Equal(0.8f * group.Alpha, Assert.Single(ui.Ui.DrawList.OfType<FillRect>()).Color.A, 4);
        Assert.Equal(0.5f * group.Alpha, Assert.Single(ui.Texts).Color.A, 4);
        // The colours themselves are left as they were.
        Assert.Equal(0.8f, panel.GetRequired<Image>().Color.A);

        ui.Host.Advance(1);
        Assert.Equal(0, group.Alpha);
        Assert.Empty(ui.Ui.DrawList);
    }
}
