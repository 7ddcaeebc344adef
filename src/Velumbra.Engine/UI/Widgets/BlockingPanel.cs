using Velumbra.Engine.Core;

namespace Velumbra.Engine.UI.Widgets;

/// <summary>
/// While active and enabled, takes every press inside its rectangle so nothing drawn beneath it receives one
/// (a full-screen dim while a request runs). Give the object an Image to draw the dim.
/// </summary>
public sealed class BlockingPanel : Component
{
    // Known to the UI while live, so a key need not walk every object to find the panels that could stop it.
    protected internal override void OnEnabled()
    {
        if (Runtime.HasFeature<UiSystem>())
            Runtime.Feature<UiSystem>().Blockers.Add(this);
    }

    protected internal override void OnDisabled()
    {
        if (Runtime.HasFeature<UiSystem>())
            Runtime.Feature<UiSystem>().Blockers.Remove(this);
    }
}
