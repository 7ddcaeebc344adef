/*
 * Checks that the elapsed text, the total and the slider follow the sound, and what drags and taps
 * do to the position. InitializeAsync publishes a ten-minute file as episode 2, and PlayLong
 * stores and plays it. Press, Move, Release and Tap queue pointer events at a fraction of the
 * slider's width and step one frame, so the input takes the real route.
 * bElAudioEnReproduccionEsLocal chooses the timeline: the media player in milliseconds, or the
 * engine's audio source in seconds.
 */
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Input;
using Velumbra.Platform;
using Velumbra.Player;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Player;

/// <summary>The elapsed text and the slider following the sound, and drags of the slider through real pointer events.</summary>
[Collection(PlaybackTestBase.Collection)]
public sealed class TimelineTests : PlaybackTestBase
{
    /// <summary>
    /// In milliseconds, like the player's positions: a slider fraction times this is the seek
    /// target, so 0.5 gives 300,000.
    /// </summary>
    private const int Length = 600_000;

    public override async Task InitializeAsync()
    {
        // The base starts Service, so it runs first. The file must be published before Open, which
        // copies the served bytes to the device.
        await base.InitializeAsync();
        Service.Publish(2, ToneMp3.Seconds(Length / 1000));
    }

    /// <summary>
    /// Minutes run on past 59 and fractions are cut: 3725.4 s is 62 minutes and 5.4 s, shown as
    /// 62:05, and 0.99 s is still 00:00.
    /// </summary>
    [Theory]
    [InlineData(3725.4, "62:05")]
    [InlineData(59, "00:59")]
    [InlineData(90 * 60, "90:00")]
    [InlineData(105 * 60 + 20, "105:20")]
    [InlineData(0.99, "00:00")]
    public void Time_text_has_minutes_and_seconds_and_no_hours(double seconds, string text) => Assert.Equal(text, TimeText.Of(seconds));

    [Fact]
    public void The_total_is_milliseconds_while_the_media_player_serves_the_timeline_and_seconds_otherwise()
    {
        Open();
        Reproductor.PonerTiempoTotal(3_725_400);
        Assert.Equal("62:05", Reproductor.tiempoTotalText!.Content);
        Reproductor.bElAudioEnReproduccionEsLocal = false;
        Reproductor.PonerTiempoTotal(3725.4f);
        Assert.Equal("62:05", Reproductor.tiempoTotalText.Content);
    }

    [Fact]
    public void At_125_s_of_600_the_text_reads_02_05_and_the_slider_stands_at_125_600()
    {
        PlayLong();
        Player.Seek(Reproductor.musicID, 125_000);
        // One fixed step lets a tick read the sought position and is too short to reach second
        // 126, so the slider can be compared exactly.
        App.App.Host.Step(Reproductor.Runtime.FixedStep);

        Assert.Equal("10:00", Reproductor.tiempoTotalText!.Content);
        Assert.Equal("02:05", Reproductor.timerText!.Content);
        Assert.Equal(125f / 600, Reproductor.sliderTimer!.Value);
    }

    [Fact]
    public void A_drag_while_playing_seeks_after_the_release_muted_for_a_fifth_of_a_second_then_the_slider_follows_again()
    {
        PlayLong();
        RunFor(2);
        var id = Reproductor.musicID;

        Press(0.25f);
        Move(0.5f);
        RunFor(0.5);
        // While the slider is held, ticks must not pull it back to the position. The sound plays
        // on from about 2 s and is sought only after the release.
        Assert.False(Reproductor.bCanUpdateSlider);
        // The pointer lands on a pixel: within one of the track's 320 units.
        Assert.InRange(Reproductor.nuevoValorAudioSlider, 0.497f * Length, 0.503f * Length);
        Assert.InRange(Position, 2000, 3000);

        Release(0.5f);
        // 0.1 s lies inside the fifth of a second of muting, with the seek already made; the 0.2 s
        // that follow take it past the end.
        RunFor(0.1);
        Assert.Equal((0f, 0f), Volume(id));
        var target = (int)Reproductor.nuevoValorAudioSlider;
        Assert.InRange(Position, target, target + 150);

        RunFor(0.2);
        Assert.Equal((1f, 1f), Volume(id));
        Assert.True(Reproductor.bCanUpdateSlider);
        RunFor(3);
        // 0.1, 0.2 and 3 s have been stepped since the release, so the position should be about
        // 3300 ms beyond the target.
        Assert.InRange(Position, target + 3000, target + 3400);
        Assert.Equal(Position / 1000 / 600f, Reproductor.sliderTimer!.Value, 0.002f);
        // The text is the last tick's, up to one fixed step before the position read now.
        Assert.Contains(Reproductor.timerText!.Content, new[] { TimeText.Of(Position / 1000), TimeText.Of((Position - 20) / 1000) });
    }

    [Fact]
    public void A_drag_while_paused_changes_nothing_and_the_slider_goes_back_to_the_position()
    {
        PlayLong();
        RunFor(2);
        Reproductor.PlayPauseAudio();
        var held = Position;

        Press(0.3f);
        Move(0.8f);
        RunFor(0.3);
        Release(0.8f);
        RunFor(0.5);

        Assert.Equal(held, Position);
        // No drag has been taken in this test, so the target still has its starting value of 0.
        Assert.Equal(0f, Reproductor.nuevoValorAudioSlider);
        Assert.Equal(held / 1000 / 600f, Reproductor.sliderTimer!.Value, 0.002f);
    }

    [Fact]
    public void A_tap_shorter_than_a_tick_seeks_to_the_target_of_the_drag_before_or_to_the_start()
    {
        PlayLong();
        RunFor(3);

        // No earlier drag has set a target, so it is 0 and the tap at 0.7 sends the sound from 3 s
        // back to the start.
        Tap(0.7f);
        RunFor(0.3);
        Assert.InRange(Position, 0, 400);

        Press(0.4f);
        // Holding for 0.2 s lets a tick read the slider, which makes the target 0.4 × 600,000 =
        // 240,000. The later tap at 0.9 goes there again, not to 540,000.
        RunFor(0.2);
        Release(0.4f);
        RunFor(0.5);
        Assert.InRange(Position, 240_000, 240_700);

        Tap(0.9f);
        RunFor(0.3);
        Assert.InRange(Position, 240_000, 240_400);
    }

    [Fact]
    public void Before_any_press_a_scene_without_the_media_player_runs_the_engine_source_s_timeline_and_a_drag_sets_its_time()
    {
        Open();
        Reproductor.bElAudioEnReproduccionEsLocal = false;
        var fuente = App.Runtime.FindInstance<AudioStreaming>()!.audioSource!;
        App.RunFor(0.1);
        Assert.Equal("00:00", Reproductor.timerText!.Content);

        // The clip is 200 s long, so a time of 50 puts the slider at 0.25 and a drag to 0.6 asks
        // for 120 s.
        fuente.Clip = new Engine.Audio.AudioClip("escena", 200);
        fuente.Play();
        App.App.Host.Step();
        var arranque = App.Runtime.FindInstance<AudioStreaming>()!;
        arranque.bCanUpdateSlider = true;
        fuente.Time = 50;
        App.App.Host.Step(Reproductor.Runtime.FixedStep);
        Assert.Equal("00:50", Reproductor.timerText.Content);
        Assert.Equal(0.25f, Reproductor.sliderTimer!.Value, 0.001f);

        // No play has been pressed to show the panel and enable the slider, and the pointer has to
        // be able to reach it.
        App.Pantalla.panelDeAudioReproducido!.SetActive(true);
        Reproductor.sliderTimer.Interactable = true;
        Press(0.2f);
        Move(0.6f);
        RunFor(0.1);
        Release(0.6f);
        RunFor(0.1);
        Assert.Equal(0f, fuente.Volume);
        Assert.InRange(fuente.Time, 119f, 121.5f);
        RunFor(0.2);
        Assert.Equal(1f, fuente.Volume);
        Assert.True(arranque.bCanUpdateSlider);
        Assert.InRange(Reproductor.sliderTimer.Value, 0.59f, 0.62f);
    }

    private void PlayLong()
    {
        Open(stored: [2]);
        PressPlay(1);
        RunUntilPlaying();
    }

    /// <summary>
    /// The volume is read from the desktop player's own type, so the cast throws if another player
    /// serves the scene.
    /// </summary>
    private (float, float) Volume(int id) => ((DesktopMediaPlayer)Player).Volume(id);

    /// <summary>
    /// Fraction 0 is the slider's left edge and 1 its right edge, at mid-height.
    /// </summary>
    private (float X, float Y) At(float fraction)
    {
        var r = App.Ui.WorldRect(Reproductor.sliderTimer!.Owner);
        return (r.X + fraction * r.Width, r.Y + r.Height / 2);
    }

    private void Press(float fraction)
    {
        var (x, y) = At(fraction);
        App.Ui.Input.Enqueue(new PointerMoved(x, y));
        App.Ui.Input.Enqueue(new PointerPressed(x, y));
        App.App.Host.Step();
        // A miss fails here, with its own message, rather than later as a puzzling position.
        Assert.True(Reproductor.sliderExtraScript!.bEstoySobreSlide, "The press did not reach the slider.");
    }

    private void Move(float fraction)
    {
        var (x, y) = At(fraction);
        App.Ui.Input.Enqueue(new PointerMoved(x, y));
        App.App.Host.Step();
    }

    private void Release(float fraction)
    {
        var (x, y) = At(fraction);
        App.Ui.Input.Enqueue(new PointerReleased(x, y));
        App.App.Host.Step();
    }

    // Press and release reach the widgets in the same frame, before any tick has read the slider.
    private void Tap(float fraction)
    {
        var (x, y) = At(fraction);
        App.Ui.Input.Enqueue(new PointerMoved(x, y));
        App.Ui.Input.Enqueue(new PointerPressed(x, y));
        App.Ui.Input.Enqueue(new PointerReleased(x, y));
        App.App.Host.Step();
    }
}
