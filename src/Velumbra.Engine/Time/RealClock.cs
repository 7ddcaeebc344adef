using System.Diagnostics;

namespace Velumbra.Engine.Time;

/// <summary>Real monotonic time, for the window host and the app running at real speed.</summary>
public sealed class RealClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public long NowTicks => (long)((Stopwatch.GetTimestamp() - _start) * ((double)Ticks.PerSecond / Stopwatch.Frequency));
}
