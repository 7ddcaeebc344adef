using Velumbra.Tests.Support;

namespace Velumbra.Tests.Catalogue;

/// <summary>A content folder served over loopback for each test, and apps opened against it.</summary>
public abstract class CatalogueTestBase : IAsyncLifetime
{
    private readonly List<CatalogueApp> _apps = [];

    protected TempFolder Folder { get; } = new();

    protected CatalogueServer Server { get; private set; } = null!;

    protected string Content => Server.Root;

    public async Task InitializeAsync() => Server = await CatalogueServer.StartAsync(Folder.Sub("contenido"));

    public async Task DisposeAsync()
    {
        foreach (var app in _apps)
            app.Dispose();
        await Server.DisposeAsync();
        Folder.Dispose();
    }

    /// <summary>An app on a data folder of this test; the same folder again is the same device after a restart.</summary>
    protected CatalogueApp NewApp(string device = "device", TimeSpan? idleTimeout = null)
    {
        var app = new CatalogueApp(Server.Address, Path.Combine(Folder.Path, device), idleTimeout);
        _apps.Add(app);
        return app;
    }
}
