using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Animation;
using Velumbra.Screens;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Screens;

/// <summary>The player panel minimises to a bar and back; its second text follows the moving title after a wait.</summary>
public class PlayerPanelMotionTests
{
    private const float Espera = 2;

    private readonly ScreenBench _bench = new();
    private readonly SceneObject _panel;
    private readonly AnimacionReproductorImage _motion;
    private readonly Animator _own;
    private readonly Animator _title;
    private readonly SceneObject _second;
    private readonly SceneObject _maximise;

    public PlayerPanelMotionTests()
    {
        _panel = _bench.Scene.CreateObject("panelReproduccion");
        _panel.SetActive(false);
        _own = ScreenBench.TriggeredStates(_panel, AnimacionReproductorImage.MaxToMin, AnimacionReproductorImage.MinToMax);
        _title = ScreenBench.TriggeredStates(_panel.CreateChild("Titulo"),
            AnimacionReproductorImage.MoverTitulo, AnimacionReproductorImage.Regresar, AnimacionReproductorImage.Quitar);
        _second = _panel.CreateChild("segundoTexto_GO");
        _second.SetActive(false);
        _maximise = _panel.CreateChild("botonMaximizar");
        _motion = _panel.AddComponent<AnimacionReproductorImage>();
        _motion.animatorTitulo = _title;
        _motion.segundoTexto_GO = _second;
        _motion.botonMaximizar = _maximise;
        _motion.timeToShowGO = Espera;
        _bench.Host.Step();
    }

    private double Now => _bench.Host.Runtime.Time;

    [Fact]
    public void Showing_the_panel_maximises_it_moves_the_title_and_shows_the_second_text_after_the_wait()
    {
        _motion.bEstoyMinimizado = true;
        _maximise.SetActive(true);

        var shownAt = Show();

        Assert.False(_motion.bEstoyMinimizado);
        Assert.False(_maximise.ActiveSelf);
        Assert.Same(_own, _motion.animator);
        Assert.Equal(AnimacionReproductorImage.MoverTitulo, _title.CurrentStateName());
        Assert.Equal(Espera, SecondTextAfter(shownAt), 1);
    }

    [Fact]
    public void Minimising_during_the_wait_keeps_the_second_text_away_and_maximising_restarts_the_wait()
    {
        Show();
        _bench.Host.Advance(Espera - 0.5);

        _motion.MinMaxPanel();
        _bench.Host.Step();
        Assert.True(_motion.bEstoyMinimizado);
        Assert.True(_maximise.ActiveSelf);
        Assert.Equal(AnimacionReproductorImage.MaxToMin, _own.CurrentStateName());
        Assert.Equal(AnimacionReproductorImage.Regresar, _title.CurrentStateName());
        _bench.Host.Advance(5);
        Assert.False(_second.ActiveSelf);

        var maximisedAt = Now;
        _motion.MinMaxPanel();
        Assert.False(_motion.bEstoyMinimizado);
        Assert.False(_maximise.ActiveSelf);
        Assert.Equal(Espera, SecondTextAfter(maximisedAt), 1);
        Assert.Equal(AnimacionReproductorImage.MinToMax, _own.CurrentStateName());
        Assert.Equal(AnimacionReproductorImage.MoverTitulo, _title.CurrentStateName());
    }

    [Fact]
    public void Two_presses_in_a_row_return_to_maximised_with_the_second_text_shown_again_after_the_wait()
    {
        Show();
        _bench.Host.Advance(Espera + 0.5);
        Assert.True(_second.ActiveSelf);

        var pressedAt = Now;
        _motion.MinMaxPanel();
        _motion.MinMaxPanel();

        Assert.False(_motion.bEstoyMinimizado);
        Assert.False(_maximise.ActiveSelf);
        Assert.False(_second.ActiveSelf);
        Assert.Equal(Espera, SecondTextAfter(pressedAt), 1);
        _bench.Host.Step();
        Assert.Equal(AnimacionReproductorImage.MinToMax, _own.CurrentStateName());
    }

    [Fact]
    public void Taking_the_title_away_leaves_the_minimised_state_and_the_maximise_button_as_they_were()
    {
        Show();
        _motion.MinMaxPanel();
        _bench.Host.Step();

        _motion.QuitarTitulo();
        _bench.Host.Step();

        Assert.Equal(AnimacionReproductorImage.Quitar, _title.CurrentStateName());
        Assert.True(_motion.bEstoyMinimizado);
        Assert.True(_maximise.ActiveSelf);
        Assert.False(_second.ActiveSelf);
    }

    [Fact]
    public void A_panel_hidden_during_the_wait_and_shown_again_waits_the_whole_time_anew()
    {
        Show();
        _bench.Host.Advance(Espera - 0.5);
        _panel.SetActive(false);
        _bench.Host.Advance(0.3);

        var shownAgainAt = Show();

        Assert.Equal(Espera, SecondTextAfter(shownAgainAt), 1);
    }

    private double Show()
    {
        _panel.SetActive(true);
        var at = Now;
        _bench.Host.Step();
        return at;
    }

    /// <summary>Seconds from <paramref name="since"/> until the second text shows, stepping 0.1 s frames.</summary>
    private double SecondTextAfter(double since)
    {
        _bench.Host.RunUntil(() => _second.ActiveSelf, 10, "the second text shown");
        return Now - since;
    }
}
