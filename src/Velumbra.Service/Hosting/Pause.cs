using System.Diagnostics;

namespace Velumbra.Service.Hosting;

/// <summary>Waits that must last at least their time by the stopwatch: a timer may fire a little early.</summary>
internal static class Pause
{
    /// <summary>Returns once <paramref name="span"/> has passed since <paramref name="since"/> (a stopwatch timestamp).</summary>
    public static async Task UntilAsync(long since, TimeSpan span, CancellationToken ct)
    {
        for (var rest = span - Stopwatch.GetElapsedTime(since); rest > TimeSpan.Zero; rest = span - Stopwatch.GetElapsedTime(since))
            await Task.Delay(rest, ct);
    }
}
