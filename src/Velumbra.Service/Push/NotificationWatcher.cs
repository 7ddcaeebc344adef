using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Velumbra.Service.Storage;

namespace Velumbra.Service.Push;

/// <summary>
/// Wakes the streams when a notification was written by any process (another node, the publish command), as the
/// engine notices it; drops expired notifications once a minute.
/// </summary>
internal sealed class NotificationWatcher(INotificationStore store, NotificationFeed feed, ILogger<NotificationWatcher> log) : BackgroundService
{
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(1);

    /// <summary>Notifications are kept for days: dropping the expired ones once a minute keeps the idle service off the disk.</summary>
    private static readonly TimeSpan SweepInterval = TimeSpan.FromMinutes(1);

    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Task.WhenAll(KeepAsync("watch for new notifications", () => store.WatchAsync(feed.Changed, stoppingToken), stoppingToken),
            KeepAsync("drop expired notifications", () => SweepAsync(stoppingToken), stoppingToken));

    private async Task SweepAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(SweepInterval);
        do
            await store.DropExpiredAsync();
        while (await timer.WaitForNextTickAsync(ct));
    }

    // A database that went away comes back: the loop starts again, and the feed reads again so no stream misses what
    // arrived meanwhile.
    private async Task KeepAsync(string what, Func<Task> loop, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await loop();
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                log.LogError(e, "Could not {What}; trying again in {Interval}", what, RetryAfter);
            }
            try
            {
                await Task.Delay(RetryAfter, ct);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            feed.Changed();
        }
    }
}
