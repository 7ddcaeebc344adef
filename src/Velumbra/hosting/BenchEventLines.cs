using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Velumbra.Hosting;

/// <summary>
/// Bench events as lines, "bench event=NAME mono_ns=T [key=value…] [fixed_wait_ms=W fixed_waits=name:ms,…]", T from
/// the system's monotonic clock, W the fixed waits of the app's own flow since it started (the splash's included),
/// which a figure of speed leaves out. Each line goes to <c>write</c>, from any thread, one at a time.
/// </summary>
public sealed class BenchEventLines(Action<string> write) : IBenchEvents
{
    private readonly List<(string Name, int Ms)> _waits = [];
    private readonly List<(string Name, (string Key, object Value)[] Values)> _whenShown = [];

    public bool Enabled => true;

    public void EmitAt(string name, long timestamp, params (string Key, object Value)[] values)
    {
        var line = new StringBuilder("bench event=").Append(name).Append(" mono_ns=")
            .Append(MonotonicNanoseconds(timestamp).ToString(CultureInfo.InvariantCulture));
        foreach (var (key, value) in values)
            line.Append(' ').Append(key).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        lock (_waits)
        {
            if (_waits.Count > 0)
                line.Append(" fixed_wait_ms=").Append(_waits.Sum(w => w.Ms).ToString(CultureInfo.InvariantCulture))
                    .Append(" fixed_waits=").AppendJoin(',', _waits.Select(w => $"{w.Name}:{w.Ms.ToString(CultureInfo.InvariantCulture)}"));
            write(line.ToString());
        }
    }

    public void FixedWait(string name, double seconds)
    {
        lock (_waits)
            _waits.Add((name, (int)Math.Round(seconds * 1000)));
    }

    public void EmitWhenShown(string name, params (string Key, object Value)[] values)
    {
        lock (_whenShown)
            _whenShown.Add((name, values));
    }

    public IReadOnlyList<string> Shown()
    {
        (string Name, (string Key, object Value)[] Values)[] due;
        lock (_whenShown)
        {
            if (_whenShown.Count == 0)
                return [];
            due = [.. _whenShown];
            _whenShown.Clear();
        }

        var at = Stopwatch.GetTimestamp();
        foreach (var (name, values) in due)
            EmitAt(name, at, values);
        return [.. due.Select(d => d.Name)];
    }

    private static long MonotonicNanoseconds(long timestamp) =>
        (long)(timestamp * (1_000_000_000.0 / Stopwatch.Frequency));
}
