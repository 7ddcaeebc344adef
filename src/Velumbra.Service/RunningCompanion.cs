using Microsoft.AspNetCore.Builder;

namespace Velumbra.Service;

/// <summary>A started companion service. Disposing it stops the server and waits for requests in flight.</summary>
public sealed class RunningCompanion : IAsyncDisposable
{
    private readonly WebApplication _app;

    internal RunningCompanion(WebApplication app, IReadOnlyList<Uri> addresses, string dataDir, SetAsideDatabase? setAside)
    {
        _app = app;
        Addresses = addresses;
        DataDir = dataDir;
        SetAside = setAside;
    }

    /// <summary>The first bound address, with the real port.</summary>
    public Uri Address => Addresses[0];

    /// <summary>Every bound address, with the real ports, in the order they were given.</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>The data folder in use, as a full path.</summary>
    public string DataDir { get; }

    /// <summary>The damaged database this start moved aside (see <see cref="CompanionOptions.SetAsideDamagedDatabase"/>), or null.</summary>
    public SetAsideDatabase? SetAside { get; }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
