using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.UI.Input;

/// <summary>
/// Finds the widget a pointer reaches: the last drawn active object under the point, inside its clips, that carries
/// a component taking pointer input. A blocking panel is such a component, so it hides whatever lies beneath it.
/// A hit on a part of a pressable widget (a button's label or icon, a slider's fill) goes to that widget.
/// </summary>
internal static class HitTester
{
    public static SceneObject? Find(UiSystem ui, float x, float y)
    {
        SceneObject? hit = null;
        var screen = ui.ScreenRect;
        foreach (var scene in ui.Runtime.LiveScenes)
            foreach (var root in scene.Roots)
                if (root.ActiveSelf && !root.IsDestroyed)
                    Visit(ui, root, ui.RootPlacement(root), screen, x, y, ref hit);
        for (var o = hit; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is InputWidget { Enabled: true })
                    return o;
        return hit;
    }

    public static bool TakesPointer(Component c) => c switch
    {
        InputWidget or ScrollView or BlockingPanel => c.Enabled,
        Image i => i.Enabled && i.RaycastTarget,
        _ => false,
    };

    private static void Visit(UiSystem ui, SceneObject o, Placement p, RectF clip, float x, float y, ref SceneObject? hit)
    {
        if (ui.Culling && UiSystem.IsOutside(p.Rect, clip))
            return;
        ScrollView? scroll = null;
        var stacked = false;
        var takes = false;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            takes |= TakesPointer(c);
            if (c is ScrollView { Enabled: true } s)
                scroll = s;
            stacked |= c is StackedRows { Enabled: true };
        }

        if (takes && p.Rect.Contains(x, y) && clip.Contains(x, y))
            hit = o;
        var childClip = scroll != null ? clip.Intersect(p.Rect) : clip;
        ui.Arrange(o, p);
        var children = o.Children;
        var (first, last) = (0, children.Count);
        // Only the row under the point can take it; the clip still decides whether the point is inside.
        if (stacked && ui.Culling)
            (first, last) = StackedRows.InBand(ui, o, p, y, y);
        for (var i = first; i < last; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsDestroyed)
                Visit(ui, child, ui.PlaceChild(child, p, scroll), childClip, x, y, ref hit);
        }
    }
}
