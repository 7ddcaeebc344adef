using System.Numerics;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Layout;

namespace Velumbra.Catalogue;

/// <summary>The list sizer: each time the list's content is enabled, its height becomes one row per list element.</summary>
public sealed class AjustarTamanoContent : Component
{
    public int cantPrefabs;
    public int tamanoNormal;

    protected override void Created() => tamanoNormal = 168;

    protected override void OnEnabled()
    {
        var rect = Owner.GetRequired<RectTransform>();
        rect.SizeDelta = new Vector2(0, cantPrefabs * tamanoNormal);
    }
}
