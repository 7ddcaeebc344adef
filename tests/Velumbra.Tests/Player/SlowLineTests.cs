using System.Diagnostics;
using NLayer;
using Velumbra.Engine.Core;
using Velumbra.Engine.Services.Desktop;
using Velumbra.Engine.UI.Input;
using Velumbra.Platform;
using Velumbra.Player;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Player;

/// <summary>
/// The temporary play through a front that sends the episodes at a home line's rate: sound once about three seconds
/// are in, the decoder waiting for the rest, a seek ahead of the data, the way out of the preparation, a line cut.
/// </summary>
[Collection(PlaybackTestBase.Collection)]
public sealed class SlowLineTests : PlaybackTestBase
{
    /// <summary>19.2 MB, 40 minutes at 64 kbit/s: an ordinary episode.</summary>
    private static string Ordinary => ToneMp3.Seconds(40 * 60, 440, 64);

    private RateLimitedFront _front = null!;

    private string Partial => PartialFile.PathOf(Temporal);

    private bool Preparing => Reproductor.panelPreparando!.ActiveSelf;

    private string PreparingText => Reproductor.mensajePreparandoText!.Content;

    public override async Task InitializeAsync()
    {
        _front = await RateLimitedFront.StartAsync(1_500_000);
        Service = await PlaybackCompanion.StartAsync(publicBase: _front.Address);
        _front.Upstream = Service.Address;
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        await _front.DisposeAsync();
    }

    [Theory]
    [InlineData(1_500_000, 3.5)]
    [InlineData(200_000, 4.0)]
    public void An_ordinary_episode_sounds_within_seconds_of_the_press_and_the_temporary_file_ends_up_whole(long rate, double within)
    {
        _front.BytesPerSecond = rate;
        Service.Publish(3, Ordinary);
        Open();

        var clock = Stopwatch.StartNew();
        PressPlay(2);
        Assert.True(Blocked && Preparing, "The press shows neither the input block nor the preparation.");
        Assert.StartsWith("Preparando el episodio… ", PreparingText);
        Until(() => Position > 0, "the position moving");
        var heard = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"first sound at {rate} B/s after {heard:0.00} s");

        Assert.True(heard <= within, $"First sound {heard:0.00} s after the press at {rate} B/s; the bound is {within} s.");
        Assert.False(Blocked || Preparing);
        Assert.NotNull(Reproductor.EpisodioTemporal);
        Assert.False(File.Exists(Temporal), "The temporary file took its name before it was whole.");
        var order = new[] { "Se descargo audio tmp", "existe dir tmp", "Saves/tmp/PodcastTmp.mp3", "carga después de start " + Reproductor.musicID }
            .Select(LogIndex).ToArray();
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order(), order);
        Assert.Equal("Play_Podcast3.mp3", App.Events[^1]);
        Assert.InRange(Player.Duration(Reproductor.musicID), 2_399_000, 2_401_000);

        if (rate < 1_000_000)
            return;
        // The whole of it at the slower rate takes a minute and a half; the faster shows the end as well.
        RunUntilTemporaryWhole();
        Assert.Equal(Service.Served(3), File.ReadAllBytes(Temporal));
        Assert.False(File.Exists(Partial));
        Assert.True(Player.IsPlaying(Reproductor.musicID));
    }

    [Fact]
    public void Playback_that_catches_up_with_the_line_waits_for_it_and_plays_every_sample_to_the_end()
    {
        // 160 KB at 16 kB/s: the headless clock plays the 20 s several times faster than they arrive.
        _front.BytesPerSecond = 16_000;
        Service.Publish(3, ToneMp3.Seconds(20, 330, 64));
        Open();

        PressPlay(2);
        RunUntilPlaying();
        var stalls = 0;
        var last = Position;
        Until(() =>
        {
            Assert.True(Player.IsPlaying(Reproductor.musicID), $"Playing stopped at {Position} ms before the file was whole.");
            stalls += Position == last ? 1 : 0;
            last = Position;
            return Reproductor.EpisodioTemporal is null;
        }, "the temporary download whole");
        Assert.True(stalls > 60, $"The position never waited for the line ({stalls} frames without moving).");

        Until(() => !Player.IsPlaying(Reproductor.musicID), "played to the end");
        Assert.Equal(FramesOf(Temporal), ((DesktopMediaPlayer)Player).FramesPlayed(Reproductor.musicID));
    }

    [Fact]
    public void A_seek_ahead_of_what_has_arrived_waits_there_with_the_time_text_showing_the_target()
    {
        Service.Publish(3, Ordinary);
        Open();
        PressPlay(2);
        Until(() => Position > 0, "the position moving");

        // Minute 20 lies half-way through the file, some six seconds of the line away.
        SeekTo(20 * 60_000);
        RunFor(1);
        Assert.Equal(("20:00", 20 * 60_000), (Reproductor.timerText!.Content, Position));
        Assert.True(Player.IsPlaying(Reproductor.musicID));
        Assert.NotNull(Reproductor.EpisodioTemporal);

        Until(() => Position > 20 * 60_000 + 1000, "playing on from the target");
        Assert.StartsWith("20:0", Reproductor.timerText.Content);
    }

    [Theory]
    [InlineData("Cancelar")]
    [InlineData("Escape")]
    public void The_preparation_ends_with_its_cancel_button_or_escape_and_nothing_plays(string how)
    {
        // About twelve seconds to the first three seconds of audio.
        _front.BytesPerSecond = 2_000;
        Service.Publish(3, Ordinary);
        Open();

        PressPlay(2);
        Until(() => PreparingText != Reproducir.TextoPreparando(0), "the preparation counting");
        Assert.Matches(@"^Preparando el episodio… [1-9][0-9]? %$", PreparingText);
        if (how == "Escape")
            App.Ui.Input.Enqueue(new KeyPressed(Key.Escape));
        else
            Reproductor.panelPreparando!.FindChild("TarjetaPreparando")!.FindChild("CancelarPreparacionButton")!
                .GetRequired<Engine.UI.Widgets.Button>().OnClick.Invoke();
        RunFor(0.2);

        Assert.False(Blocked || Preparing);
        Until(() => _front.OpenEpisodes == 0, "the episode's connection closed");
        RunFor(2);
        Assert.False(Player.IsPlaying(Reproductor.musicID));
        Assert.DoesNotContain(App.Lines, l => l.StartsWith("carga después de start", StringComparison.Ordinal));
        Assert.False(Reproductor.pauseButton!.Interactable);
        // What arrived stays for the next press to continue from.
        Assert.True(File.Exists(Partial) && new FileInfo(Partial).Length > 0);
        Assert.False(File.Exists(Temporal));
    }

    [Fact]
    public void An_episode_without_the_encoders_header_frame_plays_once_whole_and_the_preparation_counts_the_file()
    {
        // 16 kbit/s at 16 kHz leaves no room for the header frame: its length is known only at its last frame.
        _front.BytesPerSecond = 8_000;
        Service.Publish(3, ToneMp3.Seconds(20, 330));
        Open();

        PressPlay(2);
        var shown = new List<string>();
        long arrivedAtFirstSound = 0;
        Until(() =>
        {
            shown.Add(PreparingText);
            if (!Player.IsPlaying(Reproductor.musicID) || Blocked)
                return false;
            // The transfer may mark itself ended a frame after the load began: what counts is that the file was whole.
            arrivedAtFirstSound = File.Exists(Temporal) ? new FileInfo(Temporal).Length : new FileInfo(Partial).Length;
            return true;
        }, "the episode playing");

        var counted = shown.Distinct().Where(t => t != Reproducir.TextoPreparando(0)).ToArray();
        Assert.True(counted.Length >= 3, $"The preparation did not count towards the whole file: {string.Join(" | ", shown.Distinct())}");
        Assert.Equal(Service.Served(3).Length, arrivedAtFirstSound);
        RunUntilTemporaryWhole();
        Assert.Equal(Service.Served(3), File.ReadAllBytes(Temporal));
    }

    [Fact]
    public void A_line_cut_after_the_sound_began_stops_playback_and_shows_the_failure()
    {
        _front.CutAfter = 3_000_000;
        Service.Publish(3, Ordinary);
        Open();
        PressPlay(2);
        Until(() => Position > 0, "the position moving");

        Until(() => App.Pantalla.panelLoading!.ActiveSelf, "the failure overlay");
        Assert.Equal("Error al reproducir el audio, por favor revise su conexión a internet", App.Pantalla.mensajePanelLoadingText!.Content);
        Assert.False(Player.IsPlaying(Reproductor.musicID));
        var error = Assert.Single(App.Errors, e => !e.StartsWith("fecha", StringComparison.Ordinal));
        Assert.Contains("error al reproducir audio: " + error, App.Lines);
        Assert.False(Blocked || Preparing);
        Assert.False(File.Exists(Temporal));
        RunFor(5.1);
        Assert.False(App.Pantalla.panelLoading!.ActiveSelf);
    }

    /// <summary>A drag of the timeline to <paramref name="ms"/>, as the slider's own press and release make it.</summary>
    private void SeekTo(int ms)
    {
        var arrastre = Reproductor.sliderExtraScript!;
        arrastre.OnPointerDown(new PointerEvent(0, 0));
        Reproductor.sliderTimer!.SetValue((float)ms / Player.Duration(Reproductor.musicID));
        Reproductor.nuevoValorAudioSlider = ms;
        arrastre.OnPointerUp(new PointerEvent(0, 0));
    }

    /// <summary>The frames a decoder makes of the whole file.</summary>
    private static long FramesOf(string mp3)
    {
        using var file = new MpegFile(mp3);
        var buffer = new float[8192];
        long samples = 0;
        int read;
        while ((read = file.ReadSamples(buffer, 0, buffer.Length)) > 0)
            samples += read;
        return samples / file.Channels;
    }
}
