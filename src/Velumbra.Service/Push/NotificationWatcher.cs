using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Velumbra.Service.Push;

/// <summary>
/// Notices notifications written by another process (the publish command writes to the database directly) and wakes
/// the streams; drops expired notifications as it goes.
/// </summary>
internal sealed class NotificationWatcher(NotificationStore store, NotificationSignal signal, ILogger<NotificationWatcher> log) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    /// <summary>Notifications are kept for days: dropping the expired ones once a minute keeps the idle service off the disk.</summary>
    private const int TicksPerSweep = 60;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var known = store.LatestId();
        var ticks = 0;
        using var timer = new PeriodicTimer(Interval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    var latest = store.LatestId();
                    if (latest != known)
                    {
                        known = latest;
                        signal.Pulse();
                    }

                    if (ticks++ % TicksPerSweep == 0)
                        await store.DropExpiredAsync();
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogError(e, "Could not read the stored notifications; trying again in {Interval}", Interval);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
