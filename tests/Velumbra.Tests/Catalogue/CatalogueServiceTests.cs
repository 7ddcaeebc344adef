/*
 * Runs the episode screen against a real companion service started for the test, first online and
 * then offline from what the first run stored. One temporary folder holds both the service's data
 * and the device's, and the two app instances share the device part. The service is started before
 * the test and stopped after it.
 */
using Velumbra.Engine.UI.Widgets;
using Velumbra.Service;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Catalogue;

/// <summary>The episode screen on the companion service's own demo catalogue.</summary>
public class CatalogueServiceTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Assigned in InitializeAsync, which xUnit awaits before it runs the test.
    /// </summary>
    private RunningCompanion _service = null!;

    public async Task InitializeAsync()
    {
        // Cancels a start that takes longer than 30 seconds, so it cannot hang the run.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        _service = await CompanionService.StartAsync(new CompanionOptions { DataDir = _folder.Sub("service"), DemoEpisodes = 3, HashIterations = 1000 }, bound.Token);
    }

    public async Task DisposeAsync()
    {
        // The service goes first because its data lies inside the folder deleted next.
        await _service.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public void The_demo_catalogue_builds_the_screen_and_a_restart_offline_builds_it_from_the_stored_copy()
    {
        // The block disposes the online app before the second one opens the same device folder.
        using (var online = new CatalogueApp(_service.Address, _folder.Sub("device")).Open())
        {
            online.App.RunUntil(() => online.Built, "the screen built on the demo catalogue", 20);
            var p = online.Pantalla;

            Assert.Equal(3, online.Elements.Count);
            Assert.Equal(p.contListaAudios[2].tituloPodcast, p.tituloPrincipalText!.Content);
            Assert.Equal([p.contListaAudios[0].tituloPodcast, p.contListaAudios[1].tituloPodcast], new[] { p.tituloInferiorText[0]!.Content, p.tituloInferiorText[1]!.Content });
            Assert.Equal([0, 1, 2], online.Reproductor.setIdAudiosScripts.Select(s => s.idDelAudioElegido));
            Assert.All(p.contListaAudios, (e, i) => Assert.Equal($"Podcast{i + 1}.mp3", e.audioNombre));
            Assert.All(p.contListaAudios, e => Assert.StartsWith(_service.Address.ToString(), e.audioURL, StringComparison.Ordinal));
            Assert.Equal((1024, 512), (p.fotoPortada!.Width, p.fotoPortada.Height));
            Assert.All(p.fotosChicas, t => Assert.Equal((512, 512), (t!.Width, t.Height)));
            // One cover and three thumbnails make four stored pictures.
            Assert.Equal(4, Directory.GetFiles(online.DataRoot, "*.png", SearchOption.AllDirectories).Length);
        }

        using var offline = new CatalogueApp(_service.Address, Path.Combine(_folder.Path, "device"));
        offline.App.Reachability.IsReachable = false;
        offline.Open().RunUntilBuilt();

        Assert.True(offline.Pantalla.realizarDescargaInterna);
        Assert.Equal(3, offline.Elements.Count);
        // The catalogue and pictures were stored but no episode audio was, so no row can be played
        // and the play order is empty.
        Assert.All(offline.Elements, e => Assert.False(e.FindChild("PlayButton")!.GetRequired<Button>().Interactable));
        Assert.Empty(offline.Reproductor.setIdAudiosScripts);
    }
}
