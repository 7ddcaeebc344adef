using Velumbra.Engine.Core;

namespace Velumbra.Screens;

/// <summary>Moves the tab underline to this panel's tab whenever the panel is shown.</summary>
public sealed class AlEntrarAlPanel : Component
{
    public SceneObject?[] subrayados = [];
    public int quePanelSoy;

    protected override void OnEnabled()
    {
        foreach (var s in subrayados)
            s?.SetActive(false);
        subrayados[quePanelSoy]?.SetActive(true);
    }
}
