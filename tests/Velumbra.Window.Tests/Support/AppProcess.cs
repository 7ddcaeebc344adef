using System.Diagnostics;
using System.Text;

namespace Velumbra.Window.Tests.Support;

/// <summary>The real app executable, run as a child process with its output kept.</summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _error = new();

    private AppProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Append(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Append(_error, e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public override string ToString() => $"exit code {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Error}";
    }

    public bool HasExited => _process.HasExited;

    /// <param name="withInput">Keeps the app's standard input open for <see cref="WriteLine"/>.</param>
    /// <param name="executable">The app to run; the one built beside the tests when null.</param>
    public static AppProcess Start(IEnumerable<string> args, IDictionary<string, string?> environment, bool withInput = false, string? executable = null)
    {
        var start = new ProcessStartInfo(executable ?? BuiltExecutable())
        {
            RedirectStandardInput = withInput,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        // The tests' own setting, which the app would warn of as a variable of its name it does not know.
        start.Environment.Remove(NativeApp.Variable);
        foreach (var (key, value) in environment)
            start.Environment[key] = value;
        return new AppProcess(Process.Start(start) ?? throw new InvalidOperationException($"Could not start {start.FileName}."));
    }

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?> environment, TimeSpan limit, string? executable = null)
    {
        using var app = Start(args, environment, executable: executable);
        return app.WaitForExit(limit);
    }

    /// <summary>Waits for the app to end; past <paramref name="limit"/> it is stopped and the wait fails with its output.</summary>
    public Result WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            throw new TimeoutException($"The app did not end within {limit.TotalSeconds:0} s and was stopped.\n{Snapshot()}");
        }

        _process.WaitForExit();
        return Snapshot();
    }

    /// <summary>Sends one line to the app's standard input.</summary>
    public void WriteLine(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>The app's standard output so far.</summary>
    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    /// <summary>What the app has written so far (its exit code is -1 while it runs).</summary>
    public Result Snapshot()
    {
        lock (_output)
            lock (_error)
                return new Result(_process.HasExited ? _process.ExitCode : -1, _output.ToString(), _error.ToString());
    }

    private static void Append(StringBuilder into, string? line)
    {
        if (line is null)
            return;
        lock (into)
            into.AppendLine(line);
    }

    // The test project references the app, so its build output holds the app's launcher beside the tests.
    public static string BuiltExecutable()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "velumbra");
        if (!File.Exists(path))
            throw new FileNotFoundException($"The app executable is missing at {path}; build the solution first.", path);
        return path;
    }
}
