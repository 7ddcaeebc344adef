using System.Diagnostics;
using System.Globalization;

namespace Velumbra.Bench.Peers;

/// <summary>
/// What a person sees of a launch, read from outside the same way for every program: when its window appears, when
/// its pixels stop changing (the last change before a quiet spell: the list drawn, pictures and all), how long it
/// took at worst to answer a window manager's ping meanwhile (a main loop busy loading answers late), and its
/// resident memory once settled.
/// </summary>
internal static class LaunchWatch
{
    public sealed record Figures(double WindowMs, double SettledMs, double WorstPingMs, int Pings, int Changes, double RssMb);

    private static readonly TimeSpan PingEvery = TimeSpan.FromMilliseconds(10);
    private static readonly TimeSpan LookEvery = TimeSpan.FromMilliseconds(30);

    /// <param name="launched">The <see cref="Stopwatch"/> reading just before the process started.</param>
    public static Figures Watch(XDisplay x, Process process, long launched, TimeSpan quiet, TimeSpan limit)
    {
        nint window = 0;
        long windowAt = 0, lastChange = 0, lastLook = 0, answeredAt = 0, sentAt = 0;
        long outstanding = -1, serial = 0;
        ulong? lastPixels = null;
        var changes = 0;
        var pings = new List<(long SentAt, double Ms)>();
        while (true)
        {
            var now = Stopwatch.GetTimestamp();
            if (process.HasExited)
                throw new InvalidOperationException($"The program ended ({process.ExitCode}) before its window settled.");
            if (Stopwatch.GetElapsedTime(launched, now) > limit)
                throw new TimeoutException($"The window did not settle within {limit.TotalSeconds:0} s.");
            if (window == 0)
            {
                window = x.WindowOf(process.Id);
                if (window != 0)
                    windowAt = lastChange = answeredAt = now;
            }
            else
            {
                foreach (var answer in x.Answers())
                {
                    if (answer != outstanding)
                        continue;
                    pings.Add((sentAt, Stopwatch.GetElapsedTime(sentAt, now).TotalMilliseconds));
                    outstanding = -1;
                    answeredAt = now;
                }

                if (outstanding < 0 && Stopwatch.GetElapsedTime(answeredAt, now) >= PingEvery)
                {
                    outstanding = ++serial;
                    sentAt = now;
                    x.Ping(window, outstanding);
                }

                if (Stopwatch.GetElapsedTime(lastLook, now) >= LookEvery)
                {
                    lastLook = now;
                    var pixels = x.PixelHash(window);
                    if (pixels != lastPixels)
                    {
                        lastPixels = pixels;
                        lastChange = now;
                        changes++;
                    }
                }

                if (Stopwatch.GetElapsedTime(lastChange, now) >= quiet)
                    break;
            }

            Thread.Sleep(2);
        }

        // A ping still unanswered counts for as long as it has waited, once the program is known to answer them.
        if (outstanding >= 0 && pings.Count > 0)
            pings.Add((sentAt, Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds));
        var loading = pings.Where(p => p.SentAt <= lastChange).Select(p => p.Ms).ToList();
        return new Figures(
            Stopwatch.GetElapsedTime(launched, windowAt).TotalMilliseconds,
            Stopwatch.GetElapsedTime(launched, lastChange).TotalMilliseconds,
            loading.Count > 0 ? loading.Max() : double.NaN,
            loading.Count,
            changes,
            RssMb(process.Id));
    }

    private static double RssMb(int pid) =>
        long.Parse(File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal))
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
}
