using Velumbra.Catalogue.Search;
using Velumbra.Player;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Player;

/// <summary>The previous and next buttons: when each can be pressed, and what a step plays.</summary>
[Collection(PlaybackTestBase.Collection)]
public sealed class StepTests : PlaybackTestBase
{
    public static TheoryData<int[], OrdenEpisodios, int, bool, bool> Cases => new()
    {
        { [0], OrdenEpisodios.MasAntiguos, 0, false, false },
        { [0, 1, 2, 3, 4, 5], OrdenEpisodios.MasAntiguos, 0, false, true },
        { [0, 1, 2, 3, 4, 5], OrdenEpisodios.MasAntiguos, 3, true, true },
        { [0, 1, 2, 3, 4, 5], OrdenEpisodios.MasAntiguos, 5, true, false },
        { [5, 4, 3, 2, 1, 0], OrdenEpisodios.MasRecientes, 5, false, true },
        { [5, 4, 3, 2, 1, 0], OrdenEpisodios.MasRecientes, 0, true, false },
        // Not in the list: it stands where the list's order puts it.
        { [0, 1, 2, 3, 4, 5], OrdenEpisodios.MasAntiguos, 9, true, false },
        { [0, 2, 4], OrdenEpisodios.MasAntiguos, 3, true, true },
        { [4, 2, 0], OrdenEpisodios.MasRecientes, 5, false, true },
        { [4], OrdenEpisodios.MasAntiguos, 2, false, true },
        { [4], OrdenEpisodios.MasRecientes, 2, true, false },
        { [], OrdenEpisodios.MasAntiguos, 0, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Previous_and_next_are_pressable_by_the_playing_episode_s_place_in_the_list(int[] list, OrdenEpisodios orden, int playing, bool prev, bool next)
    {
        Open();
        var all = Reproductor.setIdAudiosScripts.ToList();
        Reproductor.setIdAudiosScripts = [.. list.Select(id => all.Single(s => s.idDelAudioElegido == id))];
        Reproductor.OrdenDeLista = orden;

        Reproductor.FuncionesReporducir(playing);

        Assert.Equal((prev, next), (Reproductor.prevButton!.Interactable, Reproductor.nextButton!.Interactable));
    }

    [Fact]
    public void Previous_steps_online_onto_an_episode_not_stored_through_the_temporary_download()
    {
        Open(stored: [4]);
        PressPlay(3);
        RunUntilPlaying();

        Reproductor.PrevAudio();
        Assert.True(Blocked);
        Assert.Equal("Play_Podcast3.mp3", App.Events[^1]);
        RunUntilPlaying();

        Assert.Equal(2, Reproductor.audioReproduciendose);
        RunUntilTemporaryWhole();
        Assert.Equal(Service.Served(3), File.ReadAllBytes(Temporal));
        Assert.Equal(App.Pantalla.contListaAudios[2].tituloPodcast, App.Pantalla.tituloUnoAudioText!.Content);
    }

    [Fact]
    public void Next_from_an_episode_the_list_leaves_out_plays_the_row_after_its_place_and_previous_at_the_start_plays_nothing()
    {
        Open(stored: [1, 2, 3]);
        // The list leaves out the episode with id 1 (a search, a filter): the rows around its place are ids 0 and 2.
        Reproductor.setIdAudiosScripts.RemoveAll(s => s.idDelAudioElegido == 1);
        PressPlay(1);
        RunUntilPlaying();

        Reproductor.NextAudio();
        RunUntilPlaying();
        Assert.Equal(2, Reproductor.audioReproduciendose);
        Assert.Equal("Play_Podcast3.mp3", App.Events[^1]);

        Reproductor.PrevAudio();
        RunUntilPlaying();
        Assert.Equal(0, Reproductor.audioReproduciendose);
        var events = App.Events.Count;
        var loads = App.Lines.Count(l => l.StartsWith("Saves/", StringComparison.Ordinal));

        Reproductor.PrevAudio();
        RunFor(1);
        Assert.Equal(events, App.Events.Count);
        Assert.Equal(loads, App.Lines.Count(l => l.StartsWith("Saves/", StringComparison.Ordinal)));
        Assert.False(Player.IsPlaying(Reproductor.musicID));
        Assert.False(Reproductor.prevButton!.Interactable);
    }

    [Fact]
    public void The_featured_panel_s_button_only_logs_its_id()
    {
        Open(stored: [1]);
        var boton = App.Pantalla.Owner.CreateChild("btnPlayAudio_GO").AddComponent<IdDelBotonPlayGeneral>();
        boton.idDelAudio = 7;
        var musicID = Reproductor.musicID;
        var lines = App.Lines.Count();

        boton.Reproducir();
        RunFor(0.5);

        Assert.Equal(["idDelAudio 7"], App.Lines.Skip(lines));
        Assert.Equal(musicID, Reproductor.musicID);
        Assert.Empty(App.Events);
    }
}
