using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Velumbra.Player;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Player;

/// <summary>Starts that cannot complete: a stored file missing or damaged, a temporary download from a stalled server.</summary>
[Collection(PlaybackTestBase.Collection)]
public sealed class LoadFailureTests : PlaybackTestBase
{
    [Theory]
    [InlineData("missing")]
    [InlineData("noise")]
    [InlineData("text")]
    public void A_stored_file_that_cannot_play_shows_the_overlay_names_the_file_and_unblocks_input(string damage)
    {
        Open(stored: [2]);
        var file = Audios + "Podcast2.mp3";
        switch (damage)
        {
            case "missing":
                File.Delete(file);
                break;
            case "noise":
                File.WriteAllBytes(file, [.. Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7919 % 251))]);
                break;
            default:
                File.WriteAllText(file, "esto no es un episodio");
                break;
        }

        PressPlay(1);
        Until(() => !Blocked, "input unblocked after the failed load");

        Assert.Contains(App.Errors, e => e.Contains("Saves/Audios/Podcast2.mp3", StringComparison.Ordinal));
        Assert.True(App.Pantalla.panelLoading!.ActiveSelf);
        Assert.Equal("No se pudo reproducir el audio, por favor intente de nuevo", App.Pantalla.mensajePanelLoadingText!.Content);
        Assert.False(Player.IsPlaying(Reproductor.musicID));
        Assert.False(Reproductor.bEstoyReproduciendo);
        Assert.DoesNotContain(App.Lines, l => l.StartsWith("carga después de start", StringComparison.Ordinal));
        RunFor(5.1);
        Assert.False(App.Pantalla.panelLoading.ActiveSelf);
    }

    [Fact]
    public async Task A_stalled_temporary_download_ends_at_the_idle_bound_in_the_download_failure()
    {
        await using var stall = await StallingServer.StartAsync();
        Open(idleTimeout: TimeSpan.FromSeconds(1));
        PlayButton(1).GetComponent<SetIdAudio>()!.urlDelAudioActivo = stall.Url;

        PressPlay(1);
        Until(() => !Blocked, "input unblocked after the stalled download");

        Assert.True(stall.Started);
        Assert.Contains(App.Lines, l => l.StartsWith("error al reproducir audio: ", StringComparison.Ordinal));
        Assert.Equal("Error al reproducir el audio, por favor revise su conexión a internet", App.Pantalla.mensajePanelLoadingText!.Content);
        Assert.True(App.Pantalla.panelLoading!.ActiveSelf);
        Assert.False(File.Exists(Temporal));
        Assert.Equal("Play_Podcast2.mp3", App.Events[^1]);
    }

    [Fact]
    public void A_temporary_folder_that_cannot_be_written_shows_the_load_failure_not_the_connection_one()
    {
        Open();
        // A file where the folder should be: the download cannot store anything.
        File.WriteAllText(App.DataRoot + "tmp", "");

        PressPlay(1);
        Until(() => !Blocked, "input unblocked after the failed store");

        Assert.Contains(App.Lines, l => l.StartsWith("error al reproducir audio: ", StringComparison.Ordinal));
        Assert.Equal("No se pudo reproducir el audio, por favor intente de nuevo", App.Pantalla.mensajePanelLoadingText!.Content);
        Assert.DoesNotContain(App.Lines, l => l.StartsWith("carga después de start", StringComparison.Ordinal));
    }

    /// <summary>Answers with the first bytes of an MP3 and then nothing, until the client gives up.</summary>
    private sealed class StallingServer : IAsyncDisposable
    {
        private readonly WebApplication _app;

        private StallingServer(WebApplication app) => _app = app;

        public string Url { get; private set; } = "";

        public bool Started { get; private set; }

        public static async Task<StallingServer> StartAsync()
        {
            var app = LoopbackWebApp.Create();
            var server = new StallingServer(app);
            app.MapGet("/lento.mp3", async (HttpContext context) =>
            {
                server.Started = true;
                context.Response.ContentType = "audio/mpeg";
                context.Response.ContentLength = 1_000_000;
                await context.Response.Body.WriteAsync(new byte[4096], context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                try
                {
                    await Task.Delay(Timeout.Infinite, context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    // The client gave up, as it should.
                }
            });
            server.Url = new Uri(await LoopbackWebApp.StartAsync(app), "/lento.mp3").ToString();
            return server;
        }

        public async ValueTask DisposeAsync()
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
