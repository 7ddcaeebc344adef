using System.Diagnostics;

namespace Velumbra.Bench.Peers;

/// <summary>
/// A program on its settled episode list, measured from outside the same way for every program: CPU while idle, then
/// the wheel turned one notch every <see cref="Pace"/> over the list (XTest, as a mouse does) for
/// <see cref="Notches"/> notches, with the program's and the X server's CPU over the scroll and the worst gap between
/// screen changes meanwhile. A short scroll first, unmeasured, warms both programs' scrolling paths.
/// </summary>
internal static class ListWatch
{
    public static readonly TimeSpan Pace = TimeSpan.FromMilliseconds(50);
    public const int Notches = 100;
    private const int WarmUpNotches = 20;
    private const uint WheelDown = 5;
    public static readonly TimeSpan IdleSpan = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan Still = TimeSpan.FromSeconds(1);

    public sealed record Figures(double IdleCpu, double ScrollCpu, double ServerCpu, double WorstGapMs, double ChangesPerSecond);

    /// <param name="list">The centre of the program's list, in screen pixels.</param>
    /// <param name="midScroll">Called halfway through the warm-up scroll (a screenshot, on the first run).</param>
    public static Figures Measure(XDisplay x, ScreenChanges screen, Process program, int serverPid, (int X, int Y) list, Action midScroll)
    {
        var idle = ProcessUsage.Measure(program, IdleSpan).CpuPercent;
        x.MoveTo(list.X, list.Y);
        Thread.Sleep(Still);
        Scroll(x, WarmUpNotches, WarmUpNotches / 2, midScroll);
        Thread.Sleep(Still);

        var (cpu, server) = (ProcessUsage.CpuTicks(program.Id), ProcessUsage.CpuTicks(serverPid));
        var from = Stopwatch.GetTimestamp();
        Scroll(x, Notches, -1, () => { });
        var to = Stopwatch.GetTimestamp();
        var (cpuUsed, serverUsed) = (ProcessUsage.CpuTicks(program.Id) - cpu, ProcessUsage.CpuTicks(serverPid) - server);
        var seconds = Stopwatch.GetElapsedTime(from, to).TotalSeconds;
        var changes = screen.Between(from, to);
        // /proc counts CPU time in ticks of 1/100 s: ticks / seconds is the percentage of one core.
        return new Figures(idle, cpuUsed / seconds, serverUsed / seconds, ScreenChanges.WorstGapMs(changes, from, to), changes.Count / seconds);
    }

    // One notch at each multiple of the pace from the start, whatever each one took to send; ends one pace after the last.
    private static void Scroll(XDisplay x, int notches, int callAt, Action call)
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < notches; i++)
        {
            x.Click(WheelDown);
            if (i == callAt)
                call();
            var next = start + (long)((i + 1) * Pace.TotalSeconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < next)
                Thread.Sleep(1);
        }
    }
}
