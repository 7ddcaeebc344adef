namespace Velumbra.Window.Tests.Support;

/// <summary>
/// A test that needs a screen. Skipped on a developer machine that cannot have one; on CI (CI=true) it always runs,
/// so a missing screen fails the run instead of hiding the window tests.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (SkipReason() is { } reason)
            Skip = reason;
    }

    internal static string? SkipReason()
    {
        var onCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        return onCi || VirtualScreen.CanBeHad()
            ? null
            : "No X display and no Xvfb on this machine; ./test.sh installs Xvfb and runs these tests under it.";
    }
}
