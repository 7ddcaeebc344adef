using Velumbra.Engine.UI.Widgets;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Player;

/// <summary>The download button on the companion service's own demo catalogue.</summary>
public class DescargaServiceTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private AccountCompanion _service = null!;

    public async Task InitializeAsync() => _service = await AccountCompanion.StartAsync(demoEpisodes: 3);

    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public void The_latest_episode_is_stored_byte_for_byte_as_served_and_shows_stored_after_a_restart_offline()
    {
        var device = _folder.Sub("device");
        using (var online = new CatalogueApp(_service.Address, device).Open())
        {
            online.App.RunUntil(() => online.Built, "the screen built on the demo catalogue", 20);
            var p = online.Pantalla;

            p.btnDescargaPrincipal!.GetRequired<Button>().OnClick.Invoke();
            online.App.RunUntil(() => online.Events.Count > 0, "the download", 60);

            Assert.Equal(["Descargado_Podcast3.mp3"], online.Events);
            Assert.Equal(File.ReadAllBytes(Path.Combine(_service.DataDir, "contenido", "audios", "Podcast3.mp3")),
                File.ReadAllBytes(online.DataRoot + "Audios/Podcast3.mp3"));
            Assert.Equal("Guardado", p.edoDescargaPrincipalText!.Content);
            Assert.Equal("Guardado", online.Elements[2].FindChild("EdoDescargaText")!.GetRequired<Text>().Content);
        }

        using var offline = new CatalogueApp(_service.Address, device);
        offline.App.Reachability.IsReachable = false;
        offline.Open().RunUntilBuilt();

        var stored = offline.Elements[2];
        Assert.Equal("Guardado", stored.FindChild("EdoDescargaText")!.GetRequired<Text>().Content);
        Assert.True(stored.FindChild("PlayButton")!.GetRequired<Button>().Interactable);
        Assert.False(offline.Elements[0].FindChild("PlayButton")!.GetRequired<Button>().Interactable);
    }
}
