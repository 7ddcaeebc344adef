using Velumbra.Service;

namespace Velumbra.Tests.Support;

/// <summary>The real companion service on 127.0.0.1 with its own temporary data folder and a cheap password hash.</summary>
public sealed class AccountCompanion : IAsyncDisposable
{
    private readonly TempFolder _folder = new();
    private RunningCompanion _running = null!;

    public Uri Address => _running.Address;

    /// <summary>The service's data folder: its database and the editors' outbox.</summary>
    public string DataDir => _running.DataDir;

    public static async Task<AccountCompanion> StartAsync()
    {
        var companion = new AccountCompanion();
        companion._running = await CompanionService.StartAsync(new CompanionOptions
        {
            DataDir = companion._folder.Sub("servicio"),
            HashIterations = 1000,
            RateLimitPerMinute = 10_000,
            DemoEpisodes = 0,
        }).WaitAsync(TimeSpan.FromSeconds(30));
        return companion;
    }

    public async ValueTask DisposeAsync()
    {
        await _running.DisposeAsync();
        _folder.Dispose();
    }
}
