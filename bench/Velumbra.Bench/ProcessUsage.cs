using System.Diagnostics;
using System.Globalization;

namespace Velumbra.Bench;

/// <summary>A process's CPU share (of one core) over a span, and its resident memory at the end, from /proc.</summary>
public readonly record struct ProcessUsage(double CpuPercent, double RssMb)
{
    public static ProcessUsage Measure(Process process, TimeSpan span)
    {
        var before = CpuTicks(process.Id);
        var clock = Stopwatch.StartNew();
        Thread.Sleep(span);
        var used = CpuTicks(process.Id) - before;
        var seconds = clock.Elapsed.TotalSeconds;
        // /proc counts CPU time in clock ticks of 1/100 s on Linux.
        return new ProcessUsage(100.0 * used / 100 / seconds, RssKb(process.Id) / 1024.0);
    }

    internal static long CpuTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // After the name: state is field 3, utime 14 and stime 15 (1-based over the whole line).
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    internal static long RssKb(int pid) =>
        long.Parse(File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal))
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
}
