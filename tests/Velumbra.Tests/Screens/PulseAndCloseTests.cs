using Velumbra.Engine.UI.Animation;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Screens;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Screens;

/// <summary>A closing card hides itself on "Cerrar"; a pulsing text sweeps its alpha between its bounds.</summary>
public class PulseAndCloseTests
{
    private readonly ScreenBench _bench = new();

    [Fact]
    public void A_card_hides_itself_once_its_animation_reaches_Cerrar_and_not_before()
    {
        var card = _bench.Scene.CreateObject("TarjetaBienvenida");
        var controller = new AnimatorController();
        var layer = controller.AddLayer();
        layer.AddState("Abierta", 0);
        layer.AddState("Cerrando", 0.3f).Alpha("", 0);
        layer.AddState(Referencias.Cerrar, 0);
        layer.State("Abierta").To("Cerrando").WhenTrigger("Cerrar");
        layer.State("Cerrando").To(Referencias.Cerrar).WhenFinished();
        var anim = card.AddComponent<Animator>();
        anim.Controller = controller;
        card.AddComponent<Image>();
        card.AddComponent<Referencias>().anim = anim;

        _bench.Host.Advance(2);
        Assert.True(card.ActiveSelf);

        anim.SetTrigger("Cerrar");
        _bench.Host.Advance(0.2);
        Assert.Equal("Cerrando", anim.CurrentStateName());
        Assert.True(card.ActiveSelf);

        _bench.Host.RunUntil(() => !card.ActiveSelf, 2, "the card hidden");
        _bench.Host.Advance(1);
        Assert.False(card.ActiveSelf);
    }

    [Fact]
    public void Without_speed_the_text_stays_at_the_lower_bound_in_its_own_colour()
    {
        var (pulse, text) = Pulse(timerAlpha: 0);

        _bench.Host.Advance(5);

        Assert.Equal(0.1f, pulse.Alpha);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.1f), text.Color);
    }

    [Theory]
    [InlineData(50, 1.6)]
    // 0.8 is not a whole number of 0.006 steps: each ending tick overshoots, and the next phase must not start there.
    [InlineData(30, 2.6667)]
    public void Each_rise_and_fall_takes_the_range_over_the_speed_and_starts_from_its_own_bound(float timerAlpha, double seconds)
    {
        var (pulse, text) = Pulse(timerAlpha);
        var ticks = new List<(float Alpha, bool Rising)>();
        var step = _bench.Host.Runtime.FixedStep;
        var perTick = timerAlpha / 100 * (float)step;
        for (var i = 0; i < (int)(seconds * 5 / step); i++)
        {
            _bench.Host.Step(step);
            ticks.Add((text.Color.A, pulse.Rising));
        }

        // The ticks that ended a phase: the direction read after them flipped.
        var ends = Enumerable.Range(1, ticks.Count - 1).Where(i => ticks[i].Rising != ticks[i - 1].Rising).ToList();
        Assert.True(ends.Count >= 4, $"Only {ends.Count} phase ends in {seconds * 5:0.#} s.");
        var lengths = ends.Zip(ends.Skip(1), (a, b) => (b - a) * step).ToList();
        Assert.All(lengths, s => Assert.InRange(s, seconds - step, seconds + step));

        Assert.Equal(0.1f + perTick, ticks[0].Alpha, 4);
        foreach (var end in ends.Where(e => e + 1 < ticks.Count))
        {
            var (reached, _) = ticks[end];
            var (next, rising) = ticks[end + 1];
            // The ending tick may pass its bound by up to one step; the next starts one step from the other bound.
            if (rising)
            {
                Assert.InRange(reached, 0.1f - perTick - 1e-4f, 0.1f);
                Assert.Equal(0.1f + perTick, next, 4);
            }
            else
            {
                Assert.InRange(reached, 0.9f, 0.9f + perTick + 1e-4f);
                Assert.Equal(0.9f - perTick, next, 4);
            }
        }

        Assert.Equal((0.2f, 0.4f, 0.6f), (text.Color.R, text.Color.G, text.Color.B));
    }

    private (FadeInOutText Pulse, Text Text) Pulse(float timerAlpha)
    {
        var o = _bench.Scene.CreateObject("mensajePanelLoadingText");
        var text = o.AddComponent<Text>();
        text.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var pulse = o.AddComponent<FadeInOutText>();
        pulse.timerAlpha = timerAlpha;
        return (pulse, text);
    }
}
