using Velumbra.Engine.Core;
using Velumbra.Engine.Services.Desktop;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Player;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Player;

/// <summary>
/// Episode downloads in the background through a front at a home line's rate: the window stays usable, the rows
/// follow the transfer, one downloads at a time, a second press asks whether to cancel, a rebuild keeps it.
/// Episode 6 is the latest (the principal section and list element 5); episode 3 is list element 2.
/// </summary>
[Collection(PlaybackTestBase.Collection)]
public sealed class BackgroundDownloadTests : PlaybackTestBase
{
    private const string Latest = "Podcast6.mp3";
    private const string Third = "Podcast3.mp3";

    private RateLimitedFront _front = null!;

    private EpisodeDownloads Descargas => App.Pantalla.descargas!;

    private string Stored(string name) => Audios + name;

    public override async Task InitializeAsync()
    {
        // Two minutes at 64 kbit/s, 960 KB: about five seconds at 200 kB/s.
        _front = await RateLimitedFront.StartAsync(200_000);
        Service = await PlaybackCompanion.StartAsync(publicBase: _front.Address);
        _front.Upstream = Service.Address;
        Service.Publish(6, ToneMp3.Seconds(120, 440, 64));
        Service.Publish(3, ToneMp3.Seconds(120, 550, 64));
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        await _front.DisposeAsync();
    }

    [Fact]
    public void A_download_runs_behind_a_usable_window_its_rows_show_the_fill_and_another_episode_plays_meanwhile()
    {
        // Long enough to be still playing when the download ends.
        Service.Publish(2, ToneMp3.Seconds(600));
        Open(stored: [2]);
        PressDownload(App.Elements[5]);

        Assert.False(Blocked, "The download holds input.");
        var states = new List<(string Row, string Principal, float Fill)>();
        Until(() =>
        {
            states.Add((State(App.Elements[5]), App.Pantalla.edoDescargaPrincipalText!.Content, App.Pantalla.loadingDescargaPrincipalImage!.FillAmount));
            return states.Count > 30 && states[^1].Fill > 0.1f;
        }, "the download a tenth of the way");
        Assert.Matches(@"^[0-9]{1,2} %$", states[^1].Row);
        Assert.Equal(states[^1].Row, states[^1].Principal);
        Assert.False(PlayButton(5).GetRequired<Button>().Interactable, "The play button could start a second transfer of the episode.");

        PressPlay(1);
        RunUntilPlaying();
        Assert.True(Descargas.Tiene(Latest), "Playing another episode stopped the download.");

        Until(() => App.Events.Contains("Descargado_" + Latest), "the download stored");
        Assert.Equal(Service.Served(6), File.ReadAllBytes(Stored(Latest)));
        Assert.True(Player.IsPlaying(Reproductor.musicID), "The rebuild after the download stopped the episode playing.");
        Assert.Equal(("Guardado", "Guardado"), (State(App.Elements[5]), App.Pantalla.edoDescargaPrincipalText!.Content));
        Assert.True(PlayButton(5).GetRequired<Button>().Interactable);
        var fills = states.Select(s => s.Fill).Where(f => f > 0).ToArray();
        Assert.Equal(fills.Order(), fills);
    }

    [Fact]
    public void Two_downloads_go_one_at_a_time_in_order_the_second_waiting_on_its_row()
    {
        Open();
        PressDownload(App.Elements[5]);
        PressDownload(App.Elements[2]);

        Assert.Equal(["Podcast6.mp3", "Podcast3.mp3"], Descargas.EnCurso);
        Assert.Equal(EpisodeDownloads.TextoEnEspera, State(App.Elements[2]));
        var most = 0;
        Until(() =>
        {
            most = Math.Max(most, _front.OpenEpisodes);
            return !Descargas.EnCurso.Any();
        }, "both downloads ended");

        Assert.Equal(1, most);
        Assert.Equal(["/contenido/audios/Podcast6.mp3", "/contenido/audios/Podcast3.mp3"], _front.EpisodeRequests);
        Assert.Equal(["Descargado_Podcast6.mp3", "Descargado_Podcast3.mp3"], App.Events);
        Assert.Equal(Service.Served(3), File.ReadAllBytes(Stored(Third)));
        Assert.Equal("Guardado", State(App.Elements[2]));
    }

    [Fact]
    public void A_second_press_asks_whether_to_cancel_where_seguir_and_escape_go_on_and_cancelar_stops_it()
    {
        Open();
        var question = Descargas.panelCancelarDescarga!;
        PressDownload(App.Elements[2]);
        Until(() => App.Elements[2].FindChild("DownloadButton")!.GetRequired<SetIdAudio>().loadingDescargaImage!.FillAmount > 0.05f, "the download under way");

        PressDownload(App.Elements[2]);
        Assert.True(question.ActiveSelf);
        Assert.Equal("¿Cancelar la descarga?", Descargas.mensajeCancelarDescargaText!.Content);
        Answer("SeguirDescargaButton");
        Assert.False(question.ActiveSelf);
        PressDownload(App.Elements[2]);
        App.Ui.Input.Enqueue(new KeyPressed(Key.Escape));
        RunFor(0.1);
        Assert.False(question.ActiveSelf);
        Assert.True(Descargas.Tiene(Third));

        PressDownload(App.Elements[2]);
        Answer("CancelarDescargaButton");
        Until(() => _front.OpenEpisodes == 0, "the episode's connection closed");
        RunFor(1);

        Assert.False(Descargas.Tiene(Third));
        Assert.Equal("Descargar", State(App.Elements[2]));
        Assert.True(PlayButton(2).GetRequired<Button>().Interactable);
        Assert.Contains("descarga cancelada: " + Third, App.Lines);
        Assert.Empty(App.Events);
        Assert.False(File.Exists(Stored(Third)));
        var partial = PartialFile.PathOf(Stored(Third));
        Assert.True(File.Exists(partial) && new FileInfo(partial).Length > 0, "The bytes that arrived were not kept for the next press.");
    }

    [Fact]
    public void A_rebuild_of_the_screen_during_a_download_keeps_the_transfer_and_the_new_rows_show_its_fill()
    {
        Open();
        PressDownload(App.Elements[2]);
        Until(() => Descargas.Tiene(Third) && Fill(App.Elements[2]) > 0.1f, "the download a tenth of the way");
        var before = App.Elements[2];

        App.Pantalla.ActualizarContenido();
        RunFor(0.2);

        Assert.NotSame(before, App.Elements[2]);
        Assert.True(Fill(App.Elements[2]) > 0.1f, "The rebuilt row does not show the download's fill.");
        Assert.Matches(@"^[0-9]{1,2} %$", State(App.Elements[2]));
        Until(() => App.Events.Contains("Descargado_" + Third), "the download stored");
        Assert.Single(_front.EpisodeRequests);
        Assert.Equal(Service.Served(3), File.ReadAllBytes(Stored(Third)));
        Assert.Equal("Guardado", State(App.Elements[2]));
    }

    [Fact]
    public void While_an_episode_plays_from_its_temporary_download_its_download_button_cannot_start_another()
    {
        _front.BytesPerSecond = 100_000;
        Open();
        PressPlay(2);
        RunUntilPlaying();

        var boton = App.Elements[2].FindChild("DownloadButton")!.GetRequired<Button>();
        RunFor(0.1);
        Assert.False(boton.Interactable);
        RunUntilTemporaryWhole();
        RunFor(0.1);
        Assert.True(boton.Interactable);
        Assert.Single(_front.EpisodeRequests);
    }

    private static void PressDownload(SceneObject element) => element.FindChild("DownloadButton")!.GetRequired<Button>().OnClick.Invoke();

    private static string State(SceneObject element) => element.FindChild("EdoDescargaText")!.GetRequired<Text>().Content;

    private static float Fill(SceneObject element) => element.FindChild("DownloadButton")!.GetRequired<SetIdAudio>().loadingDescargaImage!.FillAmount;

    private void Answer(string button)
    {
        Descargas.panelCancelarDescarga!.FindChild("TarjetaCancelarDescarga")!.FindChild("Respuestas")!.FindChild(button)!.GetRequired<Button>().OnClick.Invoke();
        RunFor(0.1);
    }
}
