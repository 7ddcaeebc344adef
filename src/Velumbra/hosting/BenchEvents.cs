using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Velumbra.Hosting;

/// <summary>
/// With VELUMBRA_BENCH_EVENTS=1 the app prints one line per milestone for benchmarks that read it from outside:
/// "bench event=NAME mono_ns=T [key=value…]", T from the system's monotonic clock. Nothing else changes.
/// </summary>
public static class BenchEvents
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("VELUMBRA_BENCH_EVENTS") == "1";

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
        Console.Out.WriteLine(line.ToString());
        Console.Out.Flush();
    }

    private static long MonotonicNanoseconds(long timestamp) =>
        (long)(timestamp * (1_000_000_000.0 / Stopwatch.Frequency));
}
