using System.Numerics;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.UI;

/// <summary>The few placements every scene layout uses; bring them in with <c>using static</c>.</summary>
public static class SceneBuilding
{
    /// <summary>A new child placed from its parent's top-left corner, in reference units.</summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = parent.CreateChild(name);
        var r = o.AddComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
        return o;
    }

    /// <summary>Makes <paramref name="o"/> fill its parent.</summary>
    public static RectTransform Stretch(SceneObject o)
    {
        var r = o.AddComponent<RectTransform>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
        return r;
    }

    /// <summary>Centres <paramref name="o"/> on a point of its parent (0 to 1 each way) with a fixed size.</summary>
    public static RectTransform Centre(SceneObject o, Vector2 anchor, Vector2 size)
    {
        var r = o.AddComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = anchor;
        r.SizeDelta = size;
        return r;
    }

    public static Text AddText(SceneObject o, string content, float size, Color color, TextAlignment alignment = TextAlignment.TopLeft)
    {
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }
}
