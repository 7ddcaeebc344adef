using System.Diagnostics;
using System.Text;

namespace Velumbra.Window.Tests.Support;

/// <summary>The real app executable, run as a child process with its output kept.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public override string ToString() => $"exit code {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Error}";
    }

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?> environment, TimeSpan limit)
    {
        var start = new ProcessStartInfo(Executable())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        foreach (var (key, value) in environment)
            start.Environment[key] = value;

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {start.FileName}.");
        var output = new StringBuilder();
        var error = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (error) error.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The app did not end within {limit.TotalSeconds:0} s and was stopped.\n--- stdout\n{output}\n--- stderr\n{error}");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, output.ToString(), error.ToString());
    }

    // The test project references the app, so its build output holds the app's launcher beside the tests.
    private static string Executable()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "velumbra");
        if (!File.Exists(path))
            throw new FileNotFoundException($"The app executable is missing at {path}; build the solution first.", path);
        return path;
    }
}
