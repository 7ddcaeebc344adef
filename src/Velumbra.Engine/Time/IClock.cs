namespace Velumbra.Engine.Time;

/// <summary>A monotonic clock in ticks of 100 ns. The window host reads real time; tests advance a manual clock.</summary>
public interface IClock
{
    long NowTicks { get; }
}
