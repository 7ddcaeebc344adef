namespace Velumbra.Window.Tests.Support;

/// <summary>
/// A test that needs root (a mount namespace of its own). Skipped for another user on a developer machine; on CI
/// (CI=true), which runs as root, it always runs.
/// </summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        var onCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!onCi && !IsRoot())
            Skip = "Needs root, to hide a library in a mount namespace of its own; ./test.sh runs as root on CI.";
    }

    private static bool IsRoot() =>
        File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal))?.Split('\t', StringSplitOptions.RemoveEmptyEntries) is [_, "0", ..];
}
