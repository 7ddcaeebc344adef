using System.Numerics;
using Velumbra.Engine.Core;

namespace Velumbra.Engine.UI.Layout;

/// <summary>
/// A layout rectangle relative to the parent's: anchors from (0, 0) top-left to (1, 1) bottom-right, a pivot in the
/// rectangle, the pivot's offset from the anchors (y downwards) and the size beyond what the anchors give. Units are
/// reference-resolution units, scaled to the window.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);
    public Vector2 Scale = Vector2.One;
}
