namespace Velumbra.Window.Tests.Support;

/// <summary>
/// A test that needs a sound server. Skipped on a developer machine that has none; on CI (CI=true) it always runs,
/// so a missing server fails the run. ./test.sh starts one with a null sink and sets PULSE_SERVER.
/// </summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        var onCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!onCi && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            Skip = "No sound server (PULSE_SERVER is unset); ./test.sh starts one with a null sink for these tests.";
    }
}
