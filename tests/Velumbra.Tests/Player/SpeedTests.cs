using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Player;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Player;

/// <summary>
/// Playing faster or slower through Sonic on the decode worker, against the silent output the runtime's clock moves:
/// the episode's own time stays what the timeline, the seeks and the stored positions speak.
/// </summary>
[Collection(PlaybackTestBase.Collection)]
public sealed class SpeedTests : PlaybackTestBase
{
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Service.Publish(1, ToneMp3.Seconds(60));
        Service.Publish(2, ToneMp3.Seconds(60 * 60, 330));
    }

    [Theory]
    [InlineData(1.5, 40)]
    [InlineData(0.75, 80)]
    public void A_minute_at_a_speed_ends_after_a_minute_divided_by_it_and_is_heard_to_its_end(double speed, double seconds)
    {
        Open();
        Reproductor.ChooseSpeed(speed);
        PressPlay(0);
        RunUntilPlaying();
        var start = App.Runtime.Time;
        Until(() => Reproductor.State == PlaybackState.Stopped, "the end");
        Assert.InRange(App.Runtime.Time - start, seconds * 0.99, seconds * 1.01);
        Assert.Equal("Escuchado", App.Runtime.Feature<ListeningState>().MarkOf("Podcast1.mp3", 0).Text);
    }

    [Fact]
    public void At_2x_a_drag_to_30_00_of_60_lands_on_30_00_of_the_episode_and_its_time_runs_twice_as_fast()
    {
        Open();
        PressPlay(1);
        RunUntilPlaying();
        Reproductor.ChooseSpeed(2);
        var slider = Reproductor.sliderTimer!;
        var arrastre = Reproductor.sliderExtraScript!;

        arrastre.OnPointerDown(new Velumbra.Engine.Core.PointerEvent(0, 0));
        slider.SetValue(0.5f);
        RunFor(0.1);
        // The encoder pads the file by a few tens of milliseconds past the hour.
        var target = Reproductor.DurationMs / 2;
        Assert.InRange(target, 1_800_000, 1_800_100);
        Assert.Equal(target, Reproductor.nuevoValorAudioSlider);
        arrastre.OnPointerUp(new Velumbra.Engine.Core.PointerEvent(0, 0));
        RunFor(0.25);
        // Settling seeks to the target on every tick; after it, at most two ticks at 2x have passed: the decode worker
        // may take the last seek a tick later on a loaded machine (one tick past was seen: 133 ms).
        Assert.InRange(Position, target, target + 2 * 2 * 60);

        RunFor(3);
        Assert.InRange(Position - target, 6_000, 6_300);
        Assert.Equal("30:06", Reproductor.timerText!.Content);
        Assert.Equal(1806f / 3600, slider.Value, 0.001f);
        Reproductor.PlayPauseAudio();
        Assert.InRange(App.Runtime.Feature<ListeningState>().PositionOf("Podcast2.mp3"), 1_806_000, 1_806_400);
    }

    [Fact]
    public void The_control_and_the_keys_step_the_speed_which_applies_at_once_and_is_kept_for_the_next_start()
    {
        Open();
        Assert.Equal("1×", Reproductor.speedText!.Content);
        PressPlay(1);
        RunUntilPlaying();

        Reproductor.speedButton!.OnClick.Invoke();
        Reproductor.speedButton.OnClick.Invoke();
        Assert.Equal("1,5×", Reproductor.speedText.Content);
        var from = Position;
        RunFor(2);
        Assert.InRange(Position - from, 2_900, 3_150);

        foreach (var (key, caption) in new[] { (Key.BracketRight, "1,75×"), (Key.BracketRight, "2×"), (Key.BracketRight, "2×"), (Key.BracketLeft, "1,75×") })
        {
            App.Ui.Input.Enqueue(new KeyPressed(key));
            RunFor(0.05);
            Assert.Equal(caption, Reproductor.speedText.Content);
        }

        Reproductor.speedButton.OnClick.Invoke();
        Reproductor.speedButton.OnClick.Invoke();
        Assert.Equal("0,75×", Reproductor.speedText.Content);
        Reproductor.speedButton.OnClick.Invoke();
        Reproductor.speedButton.OnClick.Invoke();
        Reproductor.speedButton.OnClick.Invoke();
        Assert.Equal("1,5×", Reproductor.speedText.Content);

        App.Runtime.Quit();
        Open();
        Assert.Equal("1,5×", Reproductor.speedText!.Content);
        PressPlay(0);
        RunUntilPlaying();
        from = Position;
        RunFor(2);
        Assert.InRange(Position - from, 2_900, 3_150);
        Assert.DoesNotContain(App.Lines, l => l.StartsWith("Velocidad:", StringComparison.Ordinal));
    }
}
