using System.Diagnostics;

namespace Velumbra.Bench;

/// <summary>
/// The app as it is handed to users: published for this machine with its code compiled ahead of time (ReadyToRun),
/// so its first frames run machine code instead of waiting for the just-in-time compiler.
/// </summary>
internal static class PublishedApp
{
    /// <summary>Publishes the app into a temporary folder and returns the path of its executable there.</summary>
    public static string Publish()
    {
        var project = Path.Combine(RepositoryRoot(), "src", "Velumbra", "Velumbra.csproj");
        var output = Path.Combine(Path.GetTempPath(), "velumbra-bench-published");
        var info = new ProcessStartInfo("dotnet", ["publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", output, "-v", "quiet", "-nologo"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var publish = Process.Start(info) ?? throw new InvalidOperationException("dotnet publish did not start.");
        var said = publish.StandardOutput.ReadToEnd();
        publish.WaitForExit();
        if (publish.ExitCode != 0)
            throw new InvalidOperationException("dotnet publish failed:\n" + said);
        return Path.Combine(output, "velumbra");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velumbra.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("The bench runs from inside the repository's folders; its root was not found above " + AppContext.BaseDirectory);
    }
}
