/*
 * Tests the Animator against a small login screen with one controller of three layers: one slides
 * a panel in and out, one fades and scales a title, one resizes the panel. The constructor builds
 * it all anew for each test and runs one frame. Tests then set parameters, advance the host's
 * simulated clock at 0.1 s a frame, and read state names and widget values. A transition already
 * moves on the frame that starts it, so the expected numbers count that frame too.
 */
using System.Numerics;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Animation;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.Tests.UI;

public class AnimatorTests
{
    private readonly UiFixture _ui = new();
    private readonly Animator _animator;
    private readonly SceneObject _panel;
    private readonly RectTransform _panelRect;

    public AnimatorTests()
    {
        var screen = UiFixture.Box(_ui.Root, "LoginScreen", 0, 0, 1280, 800);
        _panel = UiFixture.Box(screen, "PanelRegistro", 0, 0, 600, 700);
        _panelRect = _panel.GetRequired<RectTransform>();
        _panel.AddComponent<Image>();
        UiFixture.Box(screen, "Titulo", 0, 0, 400, 80).AddComponent<Text>().Content = "Velumbra";

        var controller = new AnimatorController();
        var panel = controller.AddLayer("Panel");
        // Shown takes effect at different ends of the slide: the panel becomes active as soon as
        // "Visible" is entered, but inactive only once "Oculto" has been reached, so it stays on
        // screen while it leaves.
        var hidden = panel.AddState("Oculto", 0.4f, Ease.OutCubic).AnchoredPosition("PanelRegistro", new(0, 900)).Shown("PanelRegistro", false);
        var shown = panel.AddState("Visible", 0.4f, Ease.OutCubic).AnchoredPosition("PanelRegistro", new(0, 0)).Shown("PanelRegistro", true);
        hidden.To("Visible").WhenBool("NuevoUsuario", true);
        shown.To("Oculto").WhenBool("NuevoUsuario", false);

        var title = controller.AddLayer("Titulo");
        title.AddState("Quieto", 0).Alpha("Titulo", 1);
        title.AddState("Moviendo", 0.2f, Ease.Linear).Alpha("Titulo", 0).Scale("Titulo", new(2, 2)).To("Quieto").WhenFinished();
        // State throws for a name that has not been added, so this lookup has to follow the
        // AddState call for "Quieto".
        title.State("Quieto").To("Moviendo").WhenTrigger("Mover");

        var size = controller.AddLayer("Tamano");
        size.AddState("Normal", 0.2f).SizeDelta("PanelRegistro", new(600, 700));
        size.AddState("Minimizado", 0.2f).SizeDelta("PanelRegistro", new(600, 80));
        size.AddState("Maximizado", 0.2f).SizeDelta("PanelRegistro", new(1280, 800));
        size.FromAnyState("Minimizado").WhenInt("Modo", 1);
        size.FromAnyState("Maximizado").WhenInt("Modo", 2);
        // This is the one way back to "Normal", and it leaves from "Minimizado" alone;
        // "Maximizado" has no such exit.
        size.State("Minimizado").To("Normal").WhenIntNot("Modo", 1);

        _animator = screen.AddComponent<Animator>();
        _animator.Controller = controller;
        // Runs a frame so the layers are in their first states, with the panel hidden at (0, 900),
        // before a test body starts.
        _ui.Host.Step();
    }

    [Fact]
    public void Layers_start_in_their_first_state_with_its_values_applied()
    {
        Assert.Equal(("Oculto", "Quieto", "Normal"), (_animator.CurrentStateName(0), _animator.CurrentStateName(1), _animator.CurrentStateName(2)));
        Assert.Equal(new Vector2(0, 900), _panelRect.AnchoredPosition);
        Assert.False(_panel.ActiveSelf);
    }

    [Fact]
    public void A_boolean_slides_the_panel_in_eased_from_where_it_was_and_out_again_hiding_it_at_the_end()
    {
        _animator.SetBool("NuevoUsuario", true);
        _ui.Host.Step();
        Assert.Equal("Visible", _animator.CurrentStateName(0));
        Assert.True(_panel.ActiveSelf);
        _ui.Host.Step();
        // Half of 0.4 s, eased out-cubic: 1 - 0.5³ = 0.875 of the way from 900 to 0.
        Assert.Equal(112.5f, _panelRect.AnchoredPosition.Y, 3);
        Assert.True(_animator.IsInTransition(0));
        // Two frames have used 0.2 s of the 0.4 s slide, so this covers exactly the rest.
        _ui.Host.Advance(0.2);
        Assert.Equal(Vector2.Zero, _panelRect.AnchoredPosition);
        Assert.False(_animator.IsInTransition(0));

        _animator.SetBool("NuevoUsuario", false);
        _ui.Host.Step();
        Assert.Equal("Oculto", _animator.CurrentStateName(0));
        Assert.True(_panel.ActiveSelf);
        // The frame above took the first 0.1 s, so 0.3 s more completes the slide and only then is
        // the panel hidden.
        _ui.Host.Advance(0.3);
        Assert.False(_panel.ActiveSelf);
        Assert.Equal(new Vector2(0, 900), _panelRect.AnchoredPosition);
    }

    [Fact]
    public void A_trigger_is_consumed_by_its_transition_and_a_finished_state_moves_on()
    {
        var title = _ui.Root.FindChild("LoginScreen")!.FindChild("Titulo")!;
        _animator.SetTrigger("Mover");
        _ui.Host.Step();
        Assert.Equal("Moviendo", _animator.CurrentStateName(1));
        Assert.False(_animator.IsTriggerSet("Mover"));
        // One frame is half of the 0.2 s linear transition: alpha has gone from 1 to 0.5 and scale
        // from 1 to 1.5 on both axes.
        Assert.Equal(0.5f, title.GetRequired<Text>().Color.A, 3);
        Assert.Equal(new Vector2(1.5f, 1.5f), title.GetRequired<RectTransform>().Scale);

        // The first of these frames completes the 0.2 s, and the second leaves room for the
        // WhenFinished transition. "Quieto" has a duration of 0, so alpha is back at 1 on arrival
        // with no fade to wait for.
        _ui.Host.Step();
        _ui.Host.Step();
        Assert.Equal("Quieto", _animator.CurrentStateName(1));
        Assert.Equal(1f, title.GetRequired<Text>().Color.A);
    }

    /// <summary>
    /// The sequences tell the two kinds of transition apart. After 1 then 0 the layer leaves
    /// "Minimizado" because the value is no longer 1, but after 2 then 0 it stays in "Maximizado",
    /// where nothing reacts to 0. A 3 matches no transition out of "Normal".
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 }, "Minimizado", 80f)]
    [InlineData(new[] { 2 }, "Maximizado", 800f)]
    [InlineData(new[] { 1, 0 }, "Normal", 700f)]
    [InlineData(new[] { 1, 2 }, "Maximizado", 800f)]
    [InlineData(new[] { 2, 0 }, "Maximizado", 800f)]
    [InlineData(new[] { 3 }, "Normal", 700f)]
    public void Integers_choose_states_through_any_state_and_not_equal_transitions(int[] modes, string state, float height)
    {
        foreach (var mode in modes)
        {
            _animator.SetInteger("Modo", mode);
            // Longer than the 0.2 s transitions, so the size has settled before the next value is
            // set or checked.
            _ui.Host.Advance(0.3);
        }

        Assert.Equal(state, _animator.CurrentStateName(2));
        Assert.Equal(height, _panelRect.SizeDelta.Y);
    }

    [Fact]
    public void Mistakes_in_a_controller_are_named()
    {
        var layer = new AnimatorController().AddLayer("Base");
        layer.AddState("A");
        Assert.Contains("already has a state named 'A'", Assert.Throws<ArgumentException>(() => layer.AddState("A")).Message);
        Assert.Contains("no state named 'B'", Assert.Throws<InvalidOperationException>(() => layer.State("B")).Message);
        // Layers are counted from 0, so index 3 is the first one past the end of the three.
        Assert.Contains("has 3 layer(s)", Assert.Throws<ArgumentOutOfRangeException>(() => _animator.CurrentStateName(3)).Message);
    }

    [Fact]
    public void Hidden_and_shown_again_an_animator_starts_from_its_first_states_with_no_trigger_pending()
    {
        _animator.SetBool("NuevoUsuario", true);
        _animator.SetInteger("Modo", 1);
        _ui.Host.Advance(1);
        Assert.Equal(("Visible", "Minimizado"), (_animator.CurrentStateName(0), _animator.CurrentStateName(2)));

        // No frame runs between setting the trigger and hiding the screen, so no transition can
        // consume it; only the hiding and showing can have cleared it. The state names are
        // likewise checked before any frame, which shows the reset does not wait for one.
        _animator.SetTrigger("Mover");
        _animator.Owner.SetActive(false);
        _animator.Owner.SetActive(true);

        Assert.Equal(("Oculto", "Quieto", "Normal"), (_animator.CurrentStateName(0), _animator.CurrentStateName(1), _animator.CurrentStateName(2)));
        Assert.False(_animator.IsTriggerSet("Mover"));
        // Its parameters are kept, so the transitions they call for are taken again.
        _ui.Host.Step();
        Assert.Equal(("Visible", "Quieto", "Minimizado"), (_animator.CurrentStateName(0), _animator.CurrentStateName(1), _animator.CurrentStateName(2)));
    }
}
