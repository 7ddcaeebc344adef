namespace Velumbra.Engine.Time;

/// <summary>Time is kept as integer ticks of 100 ns so that waits stepped in equal frames land on exact frames.</summary>
public static class Ticks
{
    public const long PerSecond = TimeSpan.TicksPerSecond;

    public static long FromSeconds(double seconds) => (long)Math.Round(seconds * PerSecond);

    public static double ToSeconds(long ticks) => (double)ticks / PerSecond;
}
