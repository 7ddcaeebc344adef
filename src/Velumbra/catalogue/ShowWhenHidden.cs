using Velumbra.Engine.Core;

namespace Velumbra.Catalogue;

/// <summary>
/// Shows <see cref="target"/> when this object is hidden: the episode list's content takes the loading placeholder's
/// place once the first build hides it, and, being enabled then, gets its height from the list sizer.
/// </summary>
public sealed class ShowWhenHidden : Component
{
    public SceneObject? target;

    protected override void OnDisabled()
    {
        if (target is { IsDestroyed: false })
            target.SetActive(true);
    }
}
