using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Animation;
using Velumbra.Engine.UI.Driver;
using Velumbra.Engine.UI.Input;
using Velumbra.Platform;
using Velumbra.Layouts;
using Velumbra.Screens;
using Velumbra.Tests.Player;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Screens;

/// <summary>The episode screen's keys, on the real scene with an episode playing through the real media player.</summary>
public sealed class ScreenKeysTests : PlaybackTestBase
{
    private const int Length = 600_000;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Service.Publish(2, ToneMp3.Seconds(Length / 1000));
    }

    private SceneObject O(string path) => ObjectPath.Find(App.Runtime, path) ?? throw new InvalidOperationException($"No object at '{path}'.");

    private string Panel => O("Main/panelInteraccion").GetRequired<Animator>().CurrentStateName();

    private SceneObject Bloqueo => Reproductor.noInteraccionPanel!;

    private void Press(Key key, bool control = false)
    {
        App.Ui.Input.Enqueue(new KeyPressed(key, Control: control));
        App.App.Host.Step();
    }

    [Fact]
    public void Each_key_reaches_its_control_unless_a_shown_blocking_panel_covers_it()
    {
        Open(stored: [2]);
        PressPlay(1);
        RunUntilPlaying();
        RunFor(2);
        var overlay = App.Pantalla.panelLoading!;

        // (what the screen shows, the key, what must hold after it)
        var table = new (string Case, Action Setup, Key Key, bool Control, Func<bool> Then)[]
        {
            ("tab 2", () => { }, Key.Digit2, true, () => Panel == "Destacado" && O("Main/Encabezado/Tabs/DestacadoBtn/Subrayado").ActiveSelf),
            ("tab 4", () => { }, Key.Digit4, true, () => Panel == "Enlaces"),
            ("tab 3 while the input-blocking panel is up", () => Bloqueo.SetActive(true), Key.Digit3, true, () => Panel == "Enlaces"),
            ("space while blocked", () => { }, Key.Space, false, () => Player.IsPlaying(Reproductor.musicID)),
            ("right while blocked", () => { }, Key.Right, false, () => Reproductor.bCanUpdateSlider && Position < 5000),
            ("tab 3 once it is down", () => Bloqueo.SetActive(false), Key.Digit3, true, () => Panel == "Comentarios"),
            ("tab 1 while a comment field is edited", () => App.Ui.Focus(O("nombreInputField").GetRequired<Engine.UI.Widgets.InputField>()),
                Key.Digit1, true, () => Panel == "Episodios"),
            ("space pauses", () => App.Ui.Focus(null), Key.Space, false, () => !Player.IsPlaying(Reproductor.musicID) && !Reproductor.bEstoyReproduciendo),
            ("space plays again", () => { }, Key.Space, false, () => Player.IsPlaying(Reproductor.musicID)),
            ("escape with the deletion question up", () => App.Pantalla.ControlPantallaDeCarga("¿Seguro que desea borrar el podcast?", true),
                Key.Escape, false, () => !overlay.ActiveSelf),
            ("escape with the question under the blocking panel", () => { App.Pantalla.ControlPantallaDeCarga("¿Seguro?", true); Bloqueo.SetActive(true); },
                Key.Escape, false, () => overlay.ActiveSelf),
            ("escape with nothing to cancel", () => { Bloqueo.SetActive(false); overlay.SetActive(false); }, Key.Escape, false, () => Panel == "Episodios"),
        };

        foreach (var row in table)
        {
            row.Setup();
            App.App.Host.Step();
            Press(row.Key, row.Control);
            RunFor(0.4);
            Assert.True(row.Then(), $"After {row.Case}: panel {Panel}, playing {Player.IsPlaying(Reproductor.musicID)}, position {Position} ms.");
        }
    }

    [Fact]
    public void Left_and_right_seek_ten_seconds_through_the_slider_muted_for_its_settling_and_stop_at_the_start()
    {
        Open(stored: [2]);
        PressPlay(1);
        RunUntilPlaying();
        RunFor(3);
        var id = Reproductor.musicID;
        var before = Position;

        Press(Key.Right);
        Assert.False(Reproductor.bCanUpdateSlider);
        Assert.Equal((0f, 0f), ((DesktopMediaPlayer)Player).Volume(id));
        // The decoder moves on a worker: wait for the position rather than for a fixed time.
        Until(() => Position >= before + 10_000, "the position 10 s further on");
        Assert.InRange(Position, before + 10_000, before + 10_700);
        Until(() => Reproductor.bCanUpdateSlider, "the slider handed back");
        Assert.Equal((1f, 1f), ((DesktopMediaPlayer)Player).Volume(id));
        RunFor(0.1);
        Assert.Equal(Position / 1000 / 600f, Reproductor.sliderTimer!.Value, 0.002f);

        Press(Key.Left);
        Until(() => Reproductor.bCanUpdateSlider, "the slider handed back");
        Press(Key.Left);
        Until(() => Position < 1500, "the position back at the start");
        Until(() => Reproductor.bCanUpdateSlider, "the slider handed back");
        Assert.True(Player.IsPlaying(id));
    }
}
