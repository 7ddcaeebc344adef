namespace Velumbra.Engine.Services;

/// <summary>Analytics custom events, by name and without parameters.</summary>
public interface IAnalytics
{
    void CustomEvent(string name);
}
