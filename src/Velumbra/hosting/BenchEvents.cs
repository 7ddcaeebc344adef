using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Velumbra.Hosting;

/// <summary>
/// With VELUMBRA_BENCH_EVENTS=1 the app prints one line per milestone for benchmarks that read it from outside:
/// "bench event=NAME mono_ns=T [key=value…] [fixed_wait_ms=W fixed_waits=name:ms,…]", T from the system's monotonic
/// clock, W the fixed waits of the app's own flow since it started (the splash's included), which a figure of speed
/// leaves out. Nothing else changes.
/// </summary>
public static class BenchEvents
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("VELUMBRA_BENCH_EVENTS") == "1";

    private static readonly List<(string Name, int Ms)> Waits = [];
    private static readonly List<(string Name, (string Key, object Value)[] Values)> WhenShown = [];

    public static void Emit(string name, params (string Key, object Value)[] values) => EmitAt(name, Stopwatch.GetTimestamp(), values);

    /// <summary>An event that happened at <paramref name="timestamp"/> (a <see cref="Stopwatch"/> reading) on another thread.</summary>
    public static void EmitAt(string name, long timestamp, params (string Key, object Value)[] values)
    {
        if (!Enabled)
            return;
        var line = new StringBuilder("bench event=").Append(name).Append(" mono_ns=")
            .Append(MonotonicNanoseconds(timestamp).ToString(CultureInfo.InvariantCulture));
        foreach (var (key, value) in values)
            line.Append(' ').Append(key).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        lock (Waits)
            if (Waits.Count > 0)
                line.Append(" fixed_wait_ms=").Append(Waits.Sum(w => w.Ms).ToString(CultureInfo.InvariantCulture))
                    .Append(" fixed_waits=").AppendJoin(',', Waits.Select(w => $"{w.Name}:{w.Ms.ToString(CultureInfo.InvariantCulture)}"));
        Console.Out.WriteLine(line.ToString());
        Console.Out.Flush();
    }

    /// <summary>Notes a wait of fixed length the flow has just begun, so that later events name it.</summary>
    public static void FixedWait(string name, double seconds)
    {
        if (!Enabled)
            return;
        lock (Waits)
            Waits.Add((name, (int)Math.Round(seconds * 1000)));
    }

    /// <summary>An event for the first frame that shows what this frame changed: it is printed when that frame is on screen.</summary>
    public static void EmitWhenShown(string name, params (string Key, object Value)[] values)
    {
        if (!Enabled)
            return;
        lock (WhenShown)
            WhenShown.Add((name, values));
    }

    /// <summary>The host calls it once a frame is on screen; prints the events waiting for it and returns their names.</summary>
    public static IReadOnlyList<string> Shown()
    {
        (string Name, (string Key, object Value)[] Values)[] due;
        lock (WhenShown)
        {
            if (WhenShown.Count == 0)
                return [];
            due = [.. WhenShown];
            WhenShown.Clear();
        }

        var at = Stopwatch.GetTimestamp();
        foreach (var (name, values) in due)
            EmitAt(name, at, values);
        return [.. due.Select(d => d.Name)];
    }

    private static long MonotonicNanoseconds(long timestamp) =>
        (long)(timestamp * (1_000_000_000.0 / Stopwatch.Frequency));
}
