using Velumbra.Player;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Player;

/// <summary>A press of "Escuchar" from the press to sound: stored, temporary, offline, and the play counts.</summary>
[Collection(PlaybackTestBase.Collection)]
public sealed class PlayPressTests : PlaybackTestBase
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stored_episode_plays_from_the_device_online_or_offline(bool online)
    {
        Open(stored: [5]);
        App.App.Reachability.IsReachable = online;
        var pantalla = App.Pantalla;

        PressPlay(4);

        Assert.True(Blocked, "Input is not blocked while the play starts.");
        Assert.Contains("ya tengo descargado el audio, play desde dispositivo", App.Lines);
        Assert.Contains("Saves/Audios/Podcast5.mp3", App.Lines);
        Assert.Equal("Play_Podcast5.mp3", App.Events[^1]);
        Assert.Equal(pantalla.contListaAudios[4].tituloPodcast, pantalla.tituloUnoAudioText!.Content);
        Assert.Equal(pantalla.contListaAudios[4].tituloPodcast, pantalla.tituloDosAudioText!.Content);
        Assert.Equal(pantalla.contListaAudios[4].descripcion, pantalla.descripcionAudioActivoText!.Content);
        Assert.True(pantalla.panelDeAudioReproducido!.ActiveSelf);
        Assert.DoesNotContain(App.Lines, l => l.StartsWith("Se descargo audio tmp", StringComparison.Ordinal));

        RunUntilPlaying();
        Assert.Contains("carga después de start " + Reproductor.musicID, App.Lines);
        Assert.Equal(4, Reproductor.audioReproduciendose);
        // The served catalogue's duration text and the player's total come from the same file.
        Assert.Equal(pantalla.contListaAudios[4].duracion, Reproductor.tiempoTotalText!.Content);
        Assert.False(Reproductor.playButton!.Interactable);
        Assert.True(Reproductor.pauseButton!.Interactable && Reproductor.stopButton!.Interactable);

        var start = Position;
        RunFor(1.5);
        Assert.InRange(Position - start, 1400, 1600);
    }

    [Fact]
    public void Each_play_start_posts_two_counts_two_seconds_after_the_press_and_after_the_load()
    {
        Open(stored: [5]);
        var fechas = () => App.Lines.Count(l => l.StartsWith("fecha ", StringComparison.Ordinal));
        var counts = new List<double>();

        var pressed = App.Runtime.Time;
        PressPlay(4);
        double? loaded = null;
        Until(() =>
        {
            loaded ??= Player.IsPlaying(Reproductor.musicID) ? App.Runtime.Time : null;
            if (fechas() > counts.Count)
                counts.Add(App.Runtime.Time);
            return counts.Count == 2;
        }, "two play counts sent");

        Assert.InRange(counts[0] - pressed, 2, 2 + 0.05);
        Assert.NotNull(loaded);
        Assert.InRange(counts[1] - loaded!.Value, 2 - 0.05, 2 + 0.05);
        Until(() => Service.Plays().Count == 2, "the service stored both plays");
        Assert.Equal([5, 5], Service.Plays());
    }

    [Fact]
    public void An_episode_not_stored_is_downloaded_to_the_temporary_file_then_played_from_it()
    {
        Open();

        PressPlay(2);
        Assert.True(Blocked);
        RunUntilPlaying();
        RunUntilTemporaryWhole();

        Assert.Equal(Service.Served(3), File.ReadAllBytes(Temporal));
        var order = new[] { "Se descargo audio tmp", "existe dir tmp", "Saves/tmp/PodcastTmp.mp3", "carga después de start " + Reproductor.musicID }
            .Select(LogIndex).ToArray();
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order(), order);
        Assert.Equal("Play_Podcast3.mp3", App.Events[^1]);
        Assert.True(Reproductor.sliderTimer!.Interactable);
        // Nothing half-written is left beside it.
        Assert.Equal(["PodcastTmp.mp3"], Directory.GetFiles(App.DataRoot + "tmp").Select(Path.GetFileName));
    }

    [Fact]
    public async Task Offline_an_episode_not_stored_fails_in_the_download_with_the_overlay_and_plays_nothing()
    {
        Open();
        App.App.Reachability.IsReachable = false;
        await Service.StopAsync();

        PressPlay(1);
        Assert.Equal("Play_Podcast2.mp3", App.Events[^1]);
        Until(() => !Blocked, "input unblocked after the failed download");

        var error = Assert.Single(App.Errors, e => !e.StartsWith("fecha", StringComparison.Ordinal));
        Assert.Contains("error al reproducir audio: " + error, App.Lines);
        Assert.True(App.Pantalla.panelLoading!.ActiveSelf);
        Assert.Equal("Error al reproducir el audio, por favor revise su conexión a internet", App.Pantalla.mensajePanelLoadingText!.Content);
        Assert.False(App.Pantalla.seccionDeBotonesLoading!.ActiveSelf);
        Assert.DoesNotContain(App.Lines, l => l.StartsWith("carga después de start", StringComparison.Ordinal));
        Assert.False(File.Exists(Temporal));
        Assert.False(Player.IsPlaying(Reproductor.musicID));

        RunFor(5.1);
        Assert.False(App.Pantalla.panelLoading.ActiveSelf);
    }

    [Fact]
    public void Two_temporary_plays_reuse_the_temporary_file_and_the_first_player_is_released()
    {
        Service.Publish(2, ToneMp3.Seconds(20, 330));
        Service.Publish(3, ToneMp3.Seconds(30, 550));
        Open();

        PressPlay(1);
        RunUntilPlaying();
        RunUntilTemporaryWhole();
        var first = Reproductor.musicID;
        Assert.Equal(Service.Served(2), File.ReadAllBytes(Temporal));
        Assert.InRange(Player.Duration(first), 19_900, 20_100);

        PressPlay(2);
        RunUntilPlaying();
        RunUntilTemporaryWhole();
        Assert.Equal(Service.Served(3), File.ReadAllBytes(Temporal));
        Assert.InRange(Player.Duration(Reproductor.musicID), 29_900, 30_100);
        // A released player reads as nothing at all.
        Assert.Equal((0, false), (Player.Duration(first), Player.IsPlaying(first)));
        Assert.Equal(["PodcastTmp.mp3"], Directory.GetFiles(App.DataRoot + "tmp").Select(Path.GetFileName));
    }

    [Fact]
    public void Stop_then_play_starts_again_from_the_beginning_without_a_count()
    {
        Open(stored: [2]);
        PressPlay(1);
        RunUntilPlaying();
        RunFor(4);
        var counted = Service.Plays().Count;
        Assert.True(Position > 3000);

        Reproductor.StopAudio();
        Assert.Equal(("00:00", 0f, false, false), (Reproductor.timerText!.Content, Reproductor.sliderTimer!.Value, Reproductor.sliderTimer.Interactable, Reproductor.bEstoyReproduciendo));
        Assert.Equal(0, Position);
        Assert.False(Player.IsPlaying(Reproductor.musicID));

        Reproductor.PlayPauseAudio();
        Assert.Equal("play", App.Lines.Last());
        // Half a second from a whole second, so that the text read at the last tick and the position now agree.
        RunFor(3.5);
        Assert.InRange(Position, 3400, 3600);
        Assert.Equal(TimeText.Of(Position / 1000), Reproductor.timerText.Content);
        Assert.Equal(counted, Service.Plays().Count);
        Assert.Equal(2, App.Lines.Count(l => l.StartsWith("fecha ", StringComparison.Ordinal)));
    }
}
