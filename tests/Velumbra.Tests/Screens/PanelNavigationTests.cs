using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Animation;
using Velumbra.Screens;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Screens;

/// <summary>Tabs switch the panel container and the underline, take the player's moving title away, and open links.</summary>
public class PanelNavigationTests
{
    private static readonly string[] Paneles = ["Episodios", "Destacado", "Comentarios", "Enlaces"];

    private readonly ScreenBench _bench = new();
    private readonly InteraccionPaneles _tabs;
    private readonly Animator _container;
    private readonly SceneObject[] _underlines;
    private readonly SceneObject _player;
    private readonly AnimacionReproductorImage _motion;
    private readonly Animator _title;
    private readonly SceneObject _second;

    public PanelNavigationTests()
    {
        var root = _bench.Scene.CreateObject("Main");
        var container = root.CreateChild("panelInteraccion");
        var controller = new AnimatorController();
        var layer = controller.AddLayer();
        for (var i = 0; i < Paneles.Length; i++)
        {
            layer.AddState(Paneles[i], 0);
            layer.FromAnyState(Paneles[i]).WhenInt(InteraccionPaneles.NumPanel, i);
        }

        _container = container.AddComponent<Animator>();
        _container.Controller = controller;
        _underlines = Paneles.Select(p => root.CreateChild("subrayado" + p)).ToArray();

        _player = root.CreateChild("panelReproduccion_GO");
        _title = ScreenBench.TriggeredStates(_player.CreateChild("Titulo"), AnimacionReproductorImage.MoverTitulo, AnimacionReproductorImage.Quitar);
        _second = _player.CreateChild("segundoTexto_GO");
        _second.SetActive(false);
        _motion = _player.AddComponent<AnimacionReproductorImage>();
        _motion.animatorTitulo = _title;
        _motion.segundoTexto_GO = _second;
        _motion.timeToShowGO = 1;
        _player.SetActive(false);

        _tabs = root.AddComponent<InteraccionPaneles>();
        _tabs.panelInteraccion = _container;
        _tabs.subrayado = _underlines;
        _tabs.panelReproduccion_GO = _player;
        _bench.Host.Step();
    }

    [Fact]
    public void A_tab_press_with_the_player_hidden_switches_panel_and_underline_and_leaves_the_title_alone()
    {
        foreach (var u in _underlines)
            u.SetActive(true);

        _tabs.InicioPanel(2);
        _bench.Host.Step();

        Assert.Equal("Comentarios", _container.CurrentStateName());
        Assert.Equal([false, false, true, false], _underlines.Select(u => u.ActiveSelf));
        Assert.Equal("Inicio", _title.CurrentStateName());

        _tabs.InicioPanel(0);
        _bench.Host.Step();
        Assert.Equal("Episodios", _container.CurrentStateName());
        Assert.Equal([true, false, false, false], _underlines.Select(u => u.ActiveSelf));
    }

    [Fact]
    public void A_tab_press_with_the_player_shown_takes_the_title_away_and_the_second_text_stays_hidden()
    {
        _player.SetActive(true);
        _bench.Host.Advance(1.5);
        Assert.Equal(AnimacionReproductorImage.MoverTitulo, _title.CurrentStateName());
        Assert.True(_second.ActiveSelf);

        _tabs.InicioPanel(1);
        _bench.Host.Step();
        Assert.Equal(AnimacionReproductorImage.Quitar, _title.CurrentStateName());
        Assert.False(_second.ActiveSelf);
        Assert.Equal("Destacado", _container.CurrentStateName());

        // Pressed during the wait, the pending second text is cancelled too.
        _player.SetActive(false);
        _player.SetActive(true);
        _bench.Host.Advance(0.5);
        _tabs.InicioPanel(3);
        _bench.Host.Advance(2);
        Assert.False(_second.ActiveSelf);
        Assert.False(_motion.bEstoyMinimizado);
    }

    [Fact]
    public void With_the_player_shown_but_no_motion_component_the_switch_still_happens()
    {
        _player.SetActive(true);
        _motion.Enabled = false;
        _bench.Host.Step();

        _tabs.InicioPanel(3);
        _bench.Host.Step();

        Assert.Equal("Enlaces", _container.CurrentStateName());
        Assert.True(_underlines[3].ActiveSelf);
    }

    [Fact]
    public void Entering_a_panel_moves_the_underline_to_its_tab()
    {
        var panel = _bench.Scene.CreateObject("panelComentarios");
        panel.SetActive(false);
        var entering = panel.AddComponent<AlEntrarAlPanel>();
        entering.subrayados = _underlines;
        entering.quePanelSoy = 2;
        _underlines[0].SetActive(true);

        panel.SetActive(true);

        Assert.Equal([false, false, true, false], _underlines.Select(u => u.ActiveSelf));
    }

    [Theory]
    [InlineData("https://editores.velumbra.example/", true)]
    [InlineData("http://127.0.0.1:5000/aviso", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public void Links_open_through_the_system_opener_only_for_http_and_https(string url, bool opened)
    {
        _tabs.IrAURL(url);

        Assert.Equal(opened ? [url] : [], _bench.Started.SelectMany(s => s.ArgumentList));
        Assert.Equal(opened ? 0 : 1, _bench.OpenerLog.Entries.Count(e => e.IsError));
    }
}
