using Velumbra.Engine.Core;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Tests.Support;

/// <summary>
/// What a person would find wrong with a screen as drawn: text under 12 px (points of the desktop: 24 window pixels
/// at display scale 2), an interactive control that another covers, or one outside the window that no scrolling
/// brings back. Controls under a shown blocking panel do not count (nothing reaches them), nor controls scrolled out
/// of their view. Slips of less than a point are let pass.
/// </summary>
public static class LayoutAudit
{
    public const float SmallestText = 12;

    public static List<string> Faults(UiSystem ui)
    {
        var faults = new List<string>();
        var point = ui.DisplayScale;
        foreach (var t in ui.DrawList.OfType<DrawText>().Where(t => t.Size < SmallestText * point - 0.01f))
            faults.Add(point == 1 ? $"'{t.Text}' is drawn at {t.Size:0.#} px" : $"'{t.Text}' is drawn at {t.Size:0.#} px, {t.Size / point:0.#} points at display scale {point:0.##}");

        var screen = new RectF(0, 0, ui.ScreenWidth, ui.ScreenHeight);
        var controls = Controls(ui).ToList();
        foreach (var (o, rect, scrolled) in controls)
            if (!scrolled && !Inside(rect, screen, point))
                faults.Add($"'{o.Path}' at {rect} is outside the {ui.ScreenWidth}×{ui.ScreenHeight} window");
        foreach (var (o, content) in Unreachable(ui))
            faults.Add($"'{o.Path}' at {ui.WorldRect(o)} lies beyond its scroll content at {content}: no scrolling brings it into view");
        for (var i = 0; i < controls.Count; i++)
            for (var j = i + 1; j < controls.Count; j++)
            {
                var (a, ra, _) = controls[i];
                var (b, rb, _) = controls[j];
                if (IsAncestor(a, b) || IsAncestor(b, a))
                    continue;
                var overlap = ra.Intersect(rb);
                if (overlap.Width > point && overlap.Height > point)
                    faults.Add($"'{a.Path}' at {ra} and '{b.Path}' at {rb} overlap");
            }

        return faults;
    }

    /// <summary>How many of a list's shown rows lie wholly inside its viewport.</summary>
    public static int WholeRows(UiSystem ui, SceneObject viewport, SceneObject content)
    {
        var view = ui.WorldRect(viewport);
        return content.Children.Count(row => row.ActiveSelf && Inside(ui.WorldRect(row), view, ui.DisplayScale));
    }

    // Controls in a scroll view's content that lie outside the content's own rectangle, where scrolling stops.
    private static IEnumerable<(SceneObject Control, RectF Content)> Unreachable(UiSystem ui)
    {
        foreach (var scene in ui.Runtime.LiveScenes)
            foreach (var o in scene.AllObjects())
            {
                if (!o.ActiveInHierarchy || o.IsDestroyed || o.GetComponent<InputWidget>() is not { Enabled: true })
                    continue;
                for (var p = o.Parent; p != null; p = p.Parent)
                    if (p.GetComponent<ScrollView>() is { Enabled: true, Content: { } content })
                    {
                        if (content != o && !Inside(ui.WorldRect(o), ui.WorldRect(content), ui.DisplayScale))
                            yield return (o, ui.WorldRect(content));
                        break;
                    }
            }
    }

    // Shown controls a press can reach, each with the part of it its clips leave, and whether a scroll view holds it.
    private static IEnumerable<(SceneObject Control, RectF Rect, bool Scrolled)> Controls(UiSystem ui)
    {
        foreach (var scene in ui.Runtime.LiveScenes)
            foreach (var o in scene.AllObjects())
            {
                if (!o.ActiveInHierarchy || o.IsDestroyed || o.GetComponent<InputWidget>() is not { Enabled: true } || !ui.KeyReaches(o))
                    continue;
                var rect = ui.WorldRect(o);
                var scrolled = false;
                for (var p = o.Parent; p != null; p = p.Parent)
                    if (p.GetComponent<ScrollView>() is { Enabled: true })
                    {
                        scrolled = true;
                        rect = rect.Intersect(ui.WorldRect(p));
                    }

                if (rect.Width > 0 && rect.Height > 0)
                    yield return (o, rect, scrolled);
            }
    }

    private static bool Inside(RectF r, RectF outer, float point)
    {
        var slip = point / 2;
        return r.X >= outer.X - slip && r.Y >= outer.Y - slip && r.Right <= outer.Right + slip && r.Bottom <= outer.Bottom + slip;
    }

    private static bool IsAncestor(SceneObject a, SceneObject b)
    {
        for (var p = b.Parent; p != null; p = p.Parent)
            if (p == a)
                return true;
        return false;
    }
}
