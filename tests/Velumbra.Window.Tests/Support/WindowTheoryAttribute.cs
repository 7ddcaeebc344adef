namespace Velumbra.Window.Tests.Support;

/// <summary>A table of cases that needs a screen; skipped and failed under the same rule as <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowFactAttribute.SkipReason() is { } reason)
            Skip = reason;
    }
}
