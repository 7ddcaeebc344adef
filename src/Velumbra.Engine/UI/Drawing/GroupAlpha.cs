using Velumbra.Engine.Core;

namespace Velumbra.Engine.UI.Drawing;

/// <summary>
/// Fades an object and its whole subtree together: everything drawn below it has its alpha multiplied by
/// <see cref="Alpha"/> (nested groups multiply). At 0 nothing of the subtree is drawn. An alpha track of an animation
/// drives it when the object has one.
/// </summary>
public sealed class GroupAlpha : Component
{
    public float Alpha = 1;
}
