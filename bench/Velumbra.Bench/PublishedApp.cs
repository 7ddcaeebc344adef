using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Velumbra.Bench;

/// <summary>
/// The app as it is handed to users: published by tools/publish.sh, compiled ahead of time to one native executable,
/// so that neither a just-in-time compiler nor the framework's libraries and their code are in its memory.
/// </summary>
internal static class PublishedApp
{
    private static readonly Lazy<string> Published = new(PublishNow);

    /// <summary>
    /// Publishes the app into a temporary folder of this checkout's own, once a bench run, and returns the path of its
    /// executable there: benches of other checkouts on the same machine publish theirs beside it, not over it.
    /// </summary>
    public static string Publish() => Published.Value;

    private static string PublishNow()
    {
        var root = BenchResults.RepositoryRoot();
        var script = Path.Combine(root, "tools", "publish.sh");
        var checkout = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(root)))[..12];
        var output = Path.Combine(Path.GetTempPath(), "velumbra-bench-published-" + checkout);
        var info = new ProcessStartInfo("bash", [script, output])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var publish = Process.Start(info) ?? throw new InvalidOperationException($"{script} did not start.");
        var said = publish.StandardError.ReadToEndAsync();
        var executable = publish.StandardOutput.ReadToEnd().Trim();
        publish.WaitForExit();
        if (publish.ExitCode != 0)
            throw new InvalidOperationException($"{script} failed:\n{said.Result}");
        return executable;
    }
}
