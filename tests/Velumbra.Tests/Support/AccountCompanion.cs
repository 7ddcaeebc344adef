using Velumbra.Service;

namespace Velumbra.Tests.Support;

/// <summary>The real companion service on 127.0.0.1 with its own temporary data folder and a cheap password hash.</summary>
public sealed class AccountCompanion : IAsyncDisposable
{
    private readonly TempFolder _folder = new();
    private RunningCompanion _running = null!;
    private CompanionOptions _options = null!;

    public Uri Address => _running.Address;

    /// <summary>The service's data folder: its database, the editors' outbox and, below "contenido/", what it publishes.</summary>
    public string DataDir => _running.DataDir;

    /// <param name="demoEpisodes">Demo episodes the service publishes; none by default.</param>
    public static async Task<AccountCompanion> StartAsync(Action<CompanionOptions>? configure = null, int demoEpisodes = 0)
    {
        var companion = new AccountCompanion();
        var options = new CompanionOptions
        {
            DataDir = companion._folder.Sub("servicio"),
            HashIterations = 1000,
            RateLimitPerMinute = 10_000,
            DemoEpisodes = demoEpisodes,
        };
        configure?.Invoke(options);
        companion._options = options;
        companion._running = await CompanionService.StartAsync(options).WaitAsync(TimeSpan.FromSeconds(30));
        return companion;
    }

    /// <summary>Stops the service and starts it again on the same address and data folder.</summary>
    public async Task RestartAsync()
    {
        var address = Address;
        await _running.DisposeAsync();
        _options.Urls = address.GetLeftPart(UriPartial.Authority);
        _running = await CompanionService.StartAsync(_options).WaitAsync(TimeSpan.FromSeconds(30));
    }

    public async ValueTask DisposeAsync()
    {
        await _running.DisposeAsync();
        _folder.Dispose();
    }
}
