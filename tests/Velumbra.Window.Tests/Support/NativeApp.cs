using System.Diagnostics;

namespace Velumbra.Window.Tests.Support;

/// <summary>
/// The app as published: compiled ahead of time by tools/publish.sh. test.sh publishes it before the tests and names it
/// in VELUMBRA_NATIVE_APP; without that, the first test that asks publishes it into a temporary folder.
/// </summary>
public sealed class NativeApp : IDisposable
{
    public const string Variable = "VELUMBRA_NATIVE_APP";

    private readonly Lazy<string> _executable;
    private string? _folder;

    public NativeApp() => _executable = new Lazy<string>(Find);

    /// <summary>The published executable; publishing it the first time when no one has.</summary>
    public string Executable => _executable.Value;

    public void Dispose()
    {
        if (_folder != null)
            Directory.Delete(_folder, recursive: true);
    }

    private string Find()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } given)
        {
            if (!File.Exists(given))
                throw new FileNotFoundException($"{Variable} names {given}, which does not exist: tools/publish.sh failed before the tests; see its output above them.", given);
            return given;
        }

        _folder = Directory.CreateTempSubdirectory("velumbra-native-").FullName;
        var script = Path.Combine(RepositoryRoot(), "tools", "publish.sh");
        using var publish = Process.Start(new ProcessStartInfo("bash", [script, _folder]) { RedirectStandardOutput = true, RedirectStandardError = true })
            ?? throw new InvalidOperationException($"Could not start {script}.");
        var said = publish.StandardError.ReadToEndAsync();
        var printed = publish.StandardOutput.ReadToEnd();
        publish.WaitForExit();
        if (publish.ExitCode != 0)
            throw new InvalidOperationException($"{script} failed (exit code {publish.ExitCode}):\n{printed}\n{said.Result}");
        return Path.Combine(_folder, "velumbra");
    }

    /// <summary>The repository's root folder, above the tests' build output.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velumbra.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("The tests run from inside the repository's folders; its root was not found above " + AppContext.BaseDirectory);
    }
}
