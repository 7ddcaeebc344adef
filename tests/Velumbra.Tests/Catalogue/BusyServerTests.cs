using Velumbra.Engine.Services.Desktop;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Catalogue;

[CollectionDefinition(nameof(BusyServerTests), DisableParallelization = true)]
public sealed class BusyServerCollection;

/// <summary>A thousand downloads at once against a server that accepts slowly; alone, so its load slows no other test.</summary>
[Collection(nameof(BusyServerTests))]
public sealed class BusyServerTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_thousand_entries_against_a_server_that_accepts_slowly_are_all_downloaded_and_built()
    {
        var content = _folder.Sub("contenido");
        CatalogueContent.Publish(content, 1000);
        await using var slow = new SlowAcceptServer(content, backlog: 4, acceptPause: TimeSpan.FromMilliseconds(10));
        using var app = new CatalogueApp(slow.Address, Path.Combine(_folder.Path, "device")).Open();

        app.App.RunUntil(() => app.Built || app.Lines.Count(l => l.StartsWith("error descargando 1 contenido: ", StringComparison.Ordinal)) > 1,
            "the screen built or two images failed", limitSeconds: 600);

        Assert.DoesNotContain(app.Lines, l => l.StartsWith("error descargando 1 contenido: ", StringComparison.Ordinal));
        Assert.True(app.Built);
        app.RunUntilListed(1000);
        Assert.All(app.Pantalla.fotosChicas, t => Assert.Equal(512, t!.Width));
        // The probe's own client may add a connection per probe (three of them).
        Assert.InRange(slow.MaxOpen, 1, HttpTransfers.ConnectionsPerHost + 3);
    }
}
