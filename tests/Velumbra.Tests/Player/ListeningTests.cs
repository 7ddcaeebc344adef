using Velumbra.Catalogue;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Player;
using Velumbra.Layouts;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Player;

/// <summary>
/// Where each episode was left, what was heard and what is new, against the real service and real MP3s: resuming
/// after another episode, after a long pause and after a restart; the marks on the rows; the playing row; the glyph.
/// </summary>
[Collection(PlaybackTestBase.Collection)]
public sealed class ListeningTests : PlaybackTestBase
{
    private const int Length = 20 * 60_000;
    private const int Short = 30_000;
    private const int At = (12 * 60 + 34) * 1000;

    private const string First = "Podcast1.mp3";

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Service.Publish(1, ToneMp3.Seconds(Length / 1000));
        Service.Publish(2, ToneMp3.Seconds(Length / 1000, 330));
        Service.Publish(3, ToneMp3.Seconds(Short / 1000, 550));
        Service.Publish(6, ToneMp3.Seconds(Length / 1000));
    }

    public static TheoryData<string, double, bool, bool, string> Resumes => new()
    {
        { "another episode between", 0, false, true, "12:34" },
        { "more than ten minutes later", 11 * 60, false, true, "12:29" },
        { "ten minutes later, not more", 9 * 60, false, true, "12:34" },
        { "after a restart", 0, true, true, "12:34" },
        { "after a restart more than ten minutes later", 11 * 60, true, true, "12:29" },
        { "with --resume 0", 0, false, false, "00:00" },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void A_play_press_resumes_where_the_episode_was_left(string _, double gapSeconds, bool restart, bool resume, string expected)
    {
        Open(resume: resume);
        PlayTo(0, At);
        PressPlay(1);
        RunUntilPlaying();
        Near(At + 200, Stored(First), 40);
        Assert.Equal("En curso · quedan 8 min", RowMark(0));

        if (restart)
        {
            App.Runtime.Quit();
            Open(resume: resume);
            Assert.Equal("En curso · quedan 8 min", RowMark(0));
            // The next start's wall time, before anything reads it.
            App.App.Date.Now = App.App.Date.Now.AddSeconds(gapSeconds);
        }
        else if (gapSeconds > 0)
            App.App.Host.Advance(gapSeconds, frameSeconds: 0.25);

        PressPlay(0);
        RunUntilPlaying();
        // The text and the slider show it from the load on, before a tick has run.
        Assert.Equal(expected, Reproductor.timerText!.Content);
        var seconds = expected == "00:00" ? 0 : int.Parse(expected[..2]) * 60 + int.Parse(expected[3..]);
        Assert.InRange(Position, seconds * 1000 - 100, seconds * 1000 + 1000);
        Assert.Equal(seconds / (Length / 1000f), Reproductor.sliderTimer!.Value, 0.002f);
    }

    [Theory]
    [InlineData("paused", "Escuchado")]
    [InlineData("played to the end", "Escuchado")]
    public void An_episode_left_within_15_s_of_its_end_is_heard_and_starts_again_from_0(string how, string mark)
    {
        Open();
        if (how == "paused")
        {
            PlayTo(2, Short - 12_000);
            Reproductor.PlayPauseAudio();
        }
        else
        {
            PlayTo(2, Short - 2_000);
            Until(() => Reproductor.State == PlaybackState.Stopped, "the episode's end");
            // The end shows in the controls: stopped, with the play glyph.
            Assert.False(Reproductor.bEstoyReproduciendo);
            Assert.True(Glyph("IconoPlay").ActiveSelf);
        }

        Assert.Equal(mark, RowMark(2));
        Assert.Equal(0, Stored("Podcast3.mp3"));

        PressPlay(2);
        RunUntilPlaying();
        Assert.InRange(Position, 0, 1000);
        Assert.Equal("00:00", Reproductor.timerText!.Content);
    }

    [Fact]
    public void Positions_are_kept_every_15_s_while_playing_and_at_a_pause_and_the_end_of_a_drag()
    {
        Open();
        PlayTo(0, 60_000);
        var written = Listening.FilePath;
        var before = Stored(First);
        RunFor(16);
        Assert.InRange(Stored(First), 61_000, 76_500);
        Assert.NotEqual(before, Stored(First));
        Assert.InRange(OnDisk(First), 61_000, 76_500);

        RunFor(1);
        Reproductor.PlayPauseAudio();
        Near(Position, OnDisk(First), 20);

        // Right seeks 10 s through the slider's drag path, which works only while playing.
        Reproductor.PlayPauseAudio();
        Press(Velumbra.Engine.UI.Input.Key.Right);
        RunFor(0.5);
        Near(Position, OnDisk(First), 600);
        Assert.True(File.Exists(written));
    }

    [Fact]
    public void The_playing_row_shows_its_mark_and_the_accent_title_until_stopped_and_the_glyph_follows_the_state()
    {
        Open();
        var title = App.Elements[0].FindChild("TituloText")!.GetRequired<Text>();
        var mark = App.Elements[0].FindChild(CargarContenidoDesdeJson.PlayingMarkName)!;
        var colour = title.Color;
        Assert.False(mark.ActiveSelf);
        Assert.True(Glyph("IconoPlay").ActiveSelf);

        PlayTo(0, 5_000);
        Assert.Equal(Palette.Accent, title.Color);
        Assert.True(mark.ActiveSelf);
        Assert.Equal(PlaybackState.Playing, Reproductor.State);
        Assert.Equal(First, Reproductor.CurrentEpisode);
        Assert.True(Glyph("Barra1").ActiveSelf && !Glyph("IconoPlay").ActiveSelf);

        Reproductor.PlayPauseAudio();
        Assert.Equal(PlaybackState.Paused, Reproductor.State);
        Assert.True(Glyph("IconoPlay").ActiveSelf && !Glyph("Barra1").ActiveSelf);
        Assert.True(mark.ActiveSelf, "A paused episode is still the one playing.");

        Reproductor.StopAudio();
        Assert.Equal(PlaybackState.Stopped, Reproductor.State);
        Assert.Equal(colour, title.Color);
        Assert.False(mark.ActiveSelf);
        Assert.True(Glyph("IconoPlay").ActiveSelf);
    }

    [Fact]
    public void The_principal_section_is_marked_when_its_episode_plays()
    {
        Open();
        var pantalla = App.Pantalla;
        var colour = pantalla.tituloPrincipalText!.Color;
        PlayTo(5, 3_000);
        Assert.Equal(Palette.Accent, pantalla.tituloPrincipalText.Color);
        Assert.True(pantalla.principalPlayingMark!.ActiveSelf);
        // A build while it plays (after a download or a deletion) keeps the section marked, and its colour to return to.
        pantalla.ActualizarContenido();
        Assert.Equal(Palette.Accent, pantalla.tituloPrincipalText.Color);
        PressPlay(1);
        RunUntilPlaying();
        Assert.False(pantalla.principalPlayingMark.ActiveSelf);
        Assert.Equal(colour, pantalla.tituloPrincipalText.Color);
        Assert.Equal("En curso · quedan 20 min", pantalla.principalMarkText!.Content);
    }

    [Fact]
    public void Deleting_a_stored_episode_clears_its_position()
    {
        Open(stored: [1]);
        PlayTo(0, At);
        PressPlay(1);
        RunUntilPlaying();
        Assert.NotEqual(0, Stored(First));

        App.Elements[0].FindChild("DownloadButton")!.GetRequired<Button>().OnClick.Invoke();
        App.Pantalla.BorrarAudioEnDispositivo();
        Assert.Equal(0, Stored(First));
        Assert.Equal(0, OnDisk(First));
        App.App.RunUntil(() => App.Elements.Count == PlaybackCompanion.Episodes, "the list rebuilt");
        Assert.Equal("", RowMark(0));
    }

    [Theory]
    [InlineData("damaged", "{\"Version\":1,\"Episodes\":{\"Podcast1.mp3\":{\"PositionMs\":", "no se pudo leer")]
    [InlineData("not an object", "[1,2,3]", "no se pudo leer")]
    [InlineData("without episodes", "{\"Version\":1}", "no se pudo leer")]
    [InlineData("missing", null, "no hay")]
    public void A_damaged_or_missing_file_is_a_clean_start_with_a_log_line(string _, string? content, string said)
    {
        var config = Path.Combine(Folder.Path, "device", "config");
        Directory.CreateDirectory(config);
        if (content != null)
            File.WriteAllText(Path.Combine(config, ListeningState.FileName), content);

        Open();
        Assert.Contains(App.Lines, l => l.StartsWith("Escucha: " + said, StringComparison.Ordinal) && l.EndsWith("se empieza sin posiciones guardadas", StringComparison.Ordinal));
        PressPlay(0);
        RunUntilPlaying();
        Assert.InRange(Position, 0, 1000);
        Reproductor.PlayPauseAudio();
        // The next write replaces what could not be read with a whole file.
        Near(Position, OnDisk(First), 20);
    }

    [Fact]
    public async Task Episodes_published_since_the_last_start_are_new()
    {
        Open();
        Assert.All(Enumerable.Range(0, PlaybackCompanion.Episodes), i => Assert.Equal("", RowMark(i)));
        App.Runtime.Quit();

        var grown = await PlaybackCompanion.StartAsync(PlaybackCompanion.Episodes + 2);
        try
        {
            Open(service: grown.Address);
            Assert.Equal(PlaybackCompanion.Episodes + 2, App.Elements.Count);
            for (var i = 0; i < App.Elements.Count; i++)
                Assert.Equal(i >= PlaybackCompanion.Episodes ? "Nuevo" : "", RowMark(i));
            Assert.Equal("Nuevo", App.Pantalla.principalMarkText!.Content);

            App.Runtime.Quit();
            Open(service: grown.Address);
            Assert.All(Enumerable.Range(0, App.Elements.Count), i => Assert.Equal("", RowMark(i)));
        }
        finally
        {
            App.Dispose();
            await grown.DisposeAsync();
        }
    }

    private ListeningState Listening => App.Runtime.Feature<ListeningState>();

    /// <summary>Plays list element <paramref name="element"/> and lets it reach <paramref name="ms"/>.</summary>
    private void PlayTo(int element, int ms)
    {
        PressPlay(element);
        RunUntilPlaying();
        Player.Seek(Reproductor.musicID, ms);
        RunFor(0.2);
    }

    private static void Near(int expected, int actual, int tolerance) => Assert.InRange(actual, expected - tolerance, expected + tolerance);

    private int Stored(string audioNombre) => Listening.PositionOf(audioNombre);

    /// <summary>The position in the file as a fresh start would read it.</summary>
    private int OnDisk(string audioNombre) =>
        ListeningState.Load(Path.GetDirectoryName(Listening.FilePath)!, new Velumbra.Engine.Services.MemoryLog(), () => DateTime.MinValue).PositionOf(audioNombre);

    private string RowMark(int element) => App.Elements[element].FindChild(CargarContenidoDesdeJson.MarkName)!.GetRequired<Text>().Content;

    private Velumbra.Engine.Core.SceneObject Glyph(string name) => Reproductor.pauseButton!.Owner.FindChild(name)!;

    private void Press(Velumbra.Engine.UI.Input.Key key) =>
        App.Ui.Input.Enqueue(new Velumbra.Engine.UI.Input.KeyPressed(key));
}
