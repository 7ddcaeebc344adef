using System.Diagnostics;
using System.Globalization;

namespace Velumbra.Bench.Peers;

/// <summary>
/// The app in its window on the bench's screen, given its steps on standard input as they are needed (so it stays
/// idle until told), printing its bench events. The executable is the build beside the bench, a published one, or
/// the README's ./run.sh, which becomes the app itself.
/// </summary>
internal sealed class WindowedApp : IDisposable
{
    private readonly PrintedLines _lines;

    private WindowedApp(Process process, long launched)
    {
        Process = process;
        Launched = launched;
        _lines = new PrintedLines(process);
    }

    /// <summary>The app built beside the bench.</summary>
    public static string Built => Path.Combine(AppContext.BaseDirectory, "velumbra");

    /// <summary>The README's run command.</summary>
    public static string RunScript => Path.Combine(BenchResults.RepositoryRoot(), "run.sh");

    public Process Process { get; }

    /// <summary>The <see cref="Stopwatch"/> reading just before the process started.</summary>
    public long Launched { get; }

    public IReadOnlyList<string> Lines => _lines.All;

    /// <summary>Milliseconds from the launch to a bench event's monotonic time.</summary>
    public double MsAfterLaunch(long eventNs) => (eventNs - (long)(Launched * (1_000_000_000.0 / Stopwatch.Frequency))) / 1e6;

    /// <summary>Starts <paramref name="executable"/> on the data folder <paramref name="data"/> (its configuration inside it).</summary>
    public static WindowedApp Start(string executable, string data, params string[] options)
    {
        Directory.CreateDirectory(data);
        var start = new ProcessStartInfo(executable, ["--drive", "-", "--data-dir", data, "--config-dir", Path.Combine(data, "config"), .. options])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(executable)!,
        };
        start.Environment["VELUMBRA_BENCH_EVENTS"] = "1";
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        var launched = Stopwatch.GetTimestamp();
        return new WindowedApp(Process.Start(start) ?? throw new InvalidOperationException($"{executable} did not start."), launched);
    }

    public void Send(string steps)
    {
        Process.StandardInput.WriteLine(steps);
        Process.StandardInput.Flush();
    }

    /// <summary>The first line printed that <paramref name="match"/> takes, waiting for it.</summary>
    public string WaitForLine(Func<string, bool> match, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (_lines.FirstOrDefault(match) is { } line)
                return line;
            if (Process.HasExited)
                break;
            Thread.Sleep(10);
        }

        throw new TimeoutException($"The app did not print the line awaited within {limit.TotalSeconds:0} s (exit: {(Process.HasExited ? Process.ExitCode : "running")}):\n{string.Join('\n', _lines.Last(15))}");
    }

    /// <summary>The monotonic time of the first bench event <paramref name="name"/>, in ns, waiting for it.</summary>
    public long Event(string name, TimeSpan limit)
    {
        WaitForLine(l => l.StartsWith($"bench event={name} ", StringComparison.Ordinal), limit);
        return BenchApp.Event(Lines, name);
    }

    /// <summary>An object's rectangle in window pixels, from the driver's line for a "locate PATH" step sent before.</summary>
    public (int X, int Y, int Width, int Height) Located(string path)
    {
        var words = WaitForLine(l => l.Contains($"located {path} ", StringComparison.Ordinal), TimeSpan.FromSeconds(120)).Split(' ');
        int At(int fromEnd) => (int)Math.Round(double.Parse(words[^fromEnd], CultureInfo.InvariantCulture));
        return (At(4), At(3), At(2), At(1));
    }

    /// <summary>Asks the app to quit and waits for it; what it printed.</summary>
    public IReadOnlyList<string> Quit()
    {
        Send("quit");
        if (!Process.WaitForExit(30_000))
            throw new TimeoutException("The app did not quit.");
        Process.WaitForExit();
        return Lines;
    }

    /// <summary>
    /// Closes <paramref name="window"/> as its close button does and waits for the app to end; if it does not, says
    /// where each of its threads is waiting and what it printed last, so a hang can be told from a slow exit.
    /// </summary>
    public void CloseWindow(XDisplay x, nint window)
    {
        if (window == 0)
            throw new InvalidOperationException($"No window of the app (pid {Process.Id}) is on the screen to close.");
        x.Close(window);
        if (Process.WaitForExit(30_000))
            return;
        throw new TimeoutException($"The app did not end within 30 s of its window's close request (window still shown: {x.WindowOf(Process.Id) != 0}).\n" +
            $"Its threads:\n{string.Join('\n', ThreadStates(Process.Id))}\nIts last lines:\n{string.Join('\n', _lines.Last(15))}");
    }

    private static IEnumerable<string> ThreadStates(int pid)
    {
        foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            string Read(string file)
            {
                try
                {
                    return File.ReadAllText(Path.Combine(task, file)).Trim();
                }
                catch (IOException)
                {
                    return "?";
                }
            }

            yield return $"  {Path.GetFileName(task)} {Read("comm")}: {Read("wchan")} ({Read("stat").Split(' ').ElementAtOrDefault(2)})";
        }
    }

    public void Dispose()
    {
        if (!Process.HasExited)
            Process.Kill(entireProcessTree: true);
        Process.Dispose();
    }
}
