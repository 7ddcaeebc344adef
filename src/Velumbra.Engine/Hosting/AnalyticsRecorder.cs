using Velumbra.Engine.Services;

namespace Velumbra.Engine.Hosting;

/// <summary>Passes analytics events on and keeps their names for headless tests.</summary>
public sealed class AnalyticsRecorder(IAnalytics inner) : IAnalytics
{
    private readonly List<string> _events = [];

    public IReadOnlyList<string> Events => _events;

    public void CustomEvent(string name)
    {
        _events.Add(name);
        inner.CustomEvent(name);
    }
}
