using System.Diagnostics;
using System.Globalization;

namespace Velumbra.Bench;

/// <summary>The app (in its window unless told "--headless"), driven by a script, printing its bench events.</summary>
internal sealed class BenchApp : IDisposable
{
    private readonly PrintedLines _lines;

    private BenchApp(Process process)
    {
        Process = process;
        _lines = new PrintedLines(process);
    }

    /// <summary>Driver steps that close the first-run welcome, which covers the screen of a fresh data folder.</summary>
    public const string PastWelcome = "wait-visible ComenzarBtn 30\nclick ComenzarBtn\nwait 1";

    public Process Process { get; }

    /// <summary>The app built beside the bench.</summary>
    public static BenchApp Start(Uri service, string data, string script, params string[] extra) =>
        Start(Path.Combine(AppContext.BaseDirectory, "velumbra"), service, data, script, extra);

    /// <summary>The app at <paramref name="executable"/> (the build beside the bench, or a published one).</summary>
    public static BenchApp Start(string executable, Uri service, string data, string script, params string[] extra)
    {
        Directory.CreateDirectory(data);
        var drive = Path.Combine(data, "drive.txt");
        File.WriteAllText(drive, script);
        var start = new ProcessStartInfo(executable,
            ["--account-service", service.ToString(), "--scene", "Main", "--drive", drive, "--data-dir", data, "--config-dir", Path.Combine(data, "config"), .. extra])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(executable)!,
        };
        start.Environment["VELUMBRA_BENCH_EVENTS"] = "1";
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        return new BenchApp(Process.Start(start) ?? throw new InvalidOperationException("The app did not start."));
    }

    public static long Event(IReadOnlyList<string> output, string name)
    {
        var line = output.FirstOrDefault(l => l.StartsWith($"bench event={name} ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"The app printed no '{name}' event:\n{string.Join('\n', output.TakeLast(20))}");
        var value = line.Split(' ').First(w => w.StartsWith("mono_ns=", StringComparison.Ordinal))["mono_ns=".Length..];
        return long.Parse(value, CultureInfo.InvariantCulture);
    }

    public bool WaitForLine(string text, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (_lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal)) != null)
                return true;
            Thread.Sleep(20);
        }

        return false;
    }

    public IReadOnlyList<string> Finish(TimeSpan limit)
    {
        if (!Process.WaitForExit(limit))
        {
            Process.Kill(entireProcessTree: true);
            throw new TimeoutException("The app did not end in time.");
        }

        Process.WaitForExit();
        if (Process.ExitCode != 0)
            throw new InvalidOperationException($"The app ended with {Process.ExitCode}:\n{string.Join('\n', _lines.Last(20))}");
        return _lines.All;
    }

    public void Dispose()
    {
        if (!Process.HasExited)
            Process.Kill(entireProcessTree: true);
        Process.Dispose();
    }
}
