namespace Velumbra.Engine.Time;

/// <summary>A clock that moves only when told to, so a test of "hidden after 5 seconds" takes microseconds.</summary>
public sealed class ManualClock : IClock
{
    public long NowTicks { get; private set; }

    public void Advance(double seconds) => AdvanceTicks(Ticks.FromSeconds(seconds));

    public void AdvanceTicks(long ticks)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(ticks);
        NowTicks += ticks;
    }
}
