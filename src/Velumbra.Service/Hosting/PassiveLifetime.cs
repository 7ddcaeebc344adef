using Microsoft.Extensions.Hosting;

namespace Velumbra.Service.Hosting;

/// <summary>
/// Leaves process signals to the host process: inside the app, Ctrl+C belongs to the app, and the command line
/// handles its own signals.
/// </summary>
internal sealed class PassiveLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
