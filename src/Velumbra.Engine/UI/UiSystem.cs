using System.Numerics;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.UI;

/// <summary>
/// The widget tree of the live scenes: layout, input dispatch (in the runtime's input stage) and the draw list
/// (rebuilt in the draw stage, ready to replay once <see cref="Runtime.Frame"/> returns). Registers itself as a
/// runtime feature, so components reach it with <c>Runtime.Feature&lt;UiSystem&gt;()</c>.
/// </summary>
/// <remarks>
/// Reference units become window pixels by <see cref="Scale"/> = min(width / reference width, height / reference
/// height): the whole reference canvas stays visible in any window shape, and the spare space of the other axis goes
/// to rectangles anchored to stretch. The roots of every live scene fill the screen, whatever their own layout.
/// </remarks>
public sealed class UiSystem
{
    private readonly UiRenderer _renderer;
    private readonly PointerRouter _router;
    private long _drawListBuilds;

    public UiSystem(Runtime runtime, ITextMeasure measure, IClipboard clipboard)
    {
        Runtime = runtime;
        Measure = measure;
        Clipboard = clipboard;
        _renderer = new UiRenderer(this);
        _router = new PointerRouter(this);
        runtime.AddFeature(this);
        runtime.AddInputStage(ProcessInput);
        runtime.AddDrawStage(RebuildDrawList);
    }

    public Runtime Runtime { get; }

    public ITextMeasure Measure { get; }

    public IClipboard Clipboard { get; }

    /// <summary>Events for the next input stage: the window backend and the scripted driver enqueue here.</summary>
    public InputQueue Input { get; } = new();

    /// <summary>The canvas the layouts are designed for, 1280×800 by default.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280, 800);

    public float ScreenWidth { get; private set; } = 1280;

    public float ScreenHeight { get; private set; } = 800;

    /// <summary>Window pixels per reference unit.</summary>
    public float Scale => Math.Min(ScreenWidth / ReferenceResolution.X, ScreenHeight / ReferenceResolution.Y);

    /// <summary>
    /// Window pixels per point of the desktop: 2 where the desktop scales everything by 2 (a high-density screen), 1
    /// on an ordinary one. A <see cref="CanvasScale"/> lays its root out in points, so a 1600×1200 window at 2 shows
    /// what an 800×600 one shows at 1, drawn with twice the pixels.
    /// </summary>
    public float DisplayScale { get; private set; } = 1;

    /// <summary>Skip objects (and their subtrees) that lie wholly outside the current clip. On unless measuring.</summary>
    public bool Culling { get; set; } = true;

    /// <summary>What to draw this frame, in order; rebuilt by every frame's draw stage.</summary>
    public IReadOnlyList<DrawCommand> DrawList => _renderer.Commands;

    /// <summary>The input field that receives typing, or null.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>The button or toggle Tab moved the keyboard to (see <see cref="TabNavigation"/>), or null.</summary>
    public InputWidget? KeyFocus { get; private set; }

    /// <summary>The ring around <see cref="KeyFocus"/> where its widget has no <see cref="InputWidget.Looks"/> of its own.</summary>
    public Color FocusRing { get; set; } = new(0.91f, 0.64f, 0.23f);

    /// <summary>The widget under the pointer, as of the last input stage.</summary>
    public SceneObject? Hovered => _router.Hovered;

    /// <summary>The widget a press went to and that has not been released yet.</summary>
    public SceneObject? Pressed => _router.Pressed;

    public Vector2 PointerPosition => _router.Position;

    /// <summary>Sets the window size in pixels (the backend calls it at start and whenever the window is resized).</summary>
    public void SetScreen(float widthPx, float heightPx)
    {
        if (widthPx <= 0 || heightPx <= 0)
            throw new ArgumentOutOfRangeException(nameof(widthPx), $"A screen of {widthPx}×{heightPx} pixels cannot hold a layout; pass the window's size in pixels.");
        ScreenWidth = widthPx;
        ScreenHeight = heightPx;
    }

    /// <summary>Sets the desktop's scale (the backend calls it at start, the tests to lay out a scaled screen).</summary>
    public void SetDisplayScale(float pixelsPerPoint)
    {
        if (!(pixelsPerPoint > 0) || !float.IsFinite(pixelsPerPoint))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerPoint), $"A display scale of {pixelsPerPoint} pixels a point cannot lay anything out; pass the desktop's scale (1 on an ordinary screen).");
        DisplayScale = pixelsPerPoint;
    }

    /// <summary>The computed rectangle of <paramref name="o"/> in window pixels.</summary>
    public RectF WorldRect(SceneObject o) => Place(o).Rect;

    /// <summary>Window pixels per reference unit inside <paramref name="o"/> (vertically).</summary>
    public float UnitOf(SceneObject o) => Math.Max(1e-6f, Place(o).Unit.Y);

    /// <summary>The top-most active widget that takes pointer input at (x, y) in window pixels, or null.</summary>
    public SceneObject? HitTest(float x, float y) => HitTester.Find(this, x, y);

    /// <summary>Gives typing to <paramref name="field"/> (null: to nothing); the field losing focus ends its edit.</summary>
    public void Focus(InputField? field)
    {
        KeyFocus = null;
        if (field == Focused)
            return;
        ReleaseFocus(submit: false);
        if (field is { Interactable: true, IsActiveAndEnabled: true })
        {
            Focused = field;
            field.BeginEdit();
        }
    }

    /// <summary>
    /// Gives the keyboard to <paramref name="control"/>: a field for typing, a button or toggle for Enter and Space
    /// (null: to nothing). A control in a scroll view is scrolled into view with its row.
    /// </summary>
    public void FocusControl(InputWidget? control)
    {
        if (control is InputField field)
        {
            Focus(field);
            return;
        }

        Focus(null);
        KeyFocus = control;
        if (control != null)
            ScrollIntoView(control.Owner);
    }

    /// <summary>Drains <see cref="Input"/> through hit testing and focus. The runtime's input stage runs it.</summary>
    public void ProcessInput()
    {
        if (KeyFocus is { } control && (control.Owner.IsDestroyed || !control.Owner.ActiveInHierarchy))
            KeyFocus = null;
        if (Focused is { } f && (!f.IsActiveAndEnabled || !f.Interactable))
        {
            // A destroyed field ends no edit: whatever its events reach may be gone with it.
            if (f.Owner.IsDestroyed)
                Focused = null;
            else
                Focus(null);
        }
        while (Input.TryDequeue(out var e))
            _router.Dispatch(e);
        _router.RefreshHover();
    }

    /// <summary>Lays out the live scenes and rebuilds <see cref="DrawList"/>. The runtime's draw stage runs it.</summary>
    public void RebuildDrawList()
    {
        _renderer.Build();
        Interlocked.Increment(ref _drawListBuilds);
    }

    /// <summary>Times the draw list was rebuilt, each a walk of the whole tree: what an idle loop should not pay.</summary>
    public long DrawListBuilds => Interlocked.Read(ref _drawListBuilds);

    /// <summary>Ends the focused field's edit; with <paramref name="submit"/> it also fires its OnSubmit (Enter).</summary>
    internal void ReleaseFocus(bool submit)
    {
        var old = Focused;
        Focused = null;
        if (old != null)
            Guarded(old, nameof(InputField.OnEndEdit), () => old.EndEdit(submit));
    }

    internal RectF ScreenRect => new(0, 0, ScreenWidth, ScreenHeight);

    /// <summary>A root fills the screen, in its own <see cref="CanvasScale"/> or the screen-wide <see cref="Scale"/>.</summary>
    internal Placement RootPlacement(SceneObject root)
    {
        var unit = root.GetComponent<CanvasScale>() is { Enabled: true } own ? own.UnitIn(this) : Scale;
        return new Placement(ScreenRect, new Vector2(unit, unit));
    }

    /// <summary>Where <paramref name="o"/> lies, computed from its ancestors (each container among them arranged first).</summary>
    internal Placement Place(SceneObject o)
    {
        if (o.Parent is not { } parent)
            return RootPlacement(o);
        var p = Place(parent);
        Arrange(parent, p);
        return PlaceChild(o, p, parent.GetComponent<ScrollView>() is { Enabled: true } view ? view : null);
    }

    internal Placement PlaceChild(SceneObject child, Placement parent, ScrollView? parentScroll)
    {
        var placed = PlaceUnscrolled(child, parent);
        if (parentScroll != null && parentScroll.Content == child)
        {
            // The content scrolls until its bottom edge, wherever below the viewport's top it starts, comes into view.
            var extent = placed.Rect.Bottom - parent.Rect.Y;
            placed = placed with { Rect = placed.Rect with { Y = placed.Rect.Y - parentScroll.ClampedPixelOffset(parent.Rect.Height, extent, parent.Unit.Y) } };
        }

        return placed;
    }

    internal Placement PlaceUnscrolled(SceneObject child, Placement parent)
    {
        var rt = child.GetComponent<RectTransform>();
        var rect = LayoutMath.Place(rt, parent.Rect, parent.Unit);
        if (rt != null && child.GetComponent<LayoutContainer>() is { Enabled: true, FitHeight: true } fit)
        {
            // Its width comes from its place; its height is what its content needs at that width.
            var unit = LayoutMath.ChildUnit(rt, parent.Unit);
            rt.SizeDelta.Y = fit.Measure(this, rect.Width / unit.X, unit.Y).Y - (rt.AnchorMax.Y - rt.AnchorMin.Y) * parent.Rect.Height / parent.Unit.Y;
            rect = LayoutMath.Place(rt, parent.Rect, parent.Unit);
        }

        return new Placement(rect, LayoutMath.ChildUnit(rt, parent.Unit));
    }

    /// <summary>Lays out the children of <paramref name="o"/> when it is a container, placed at <paramref name="p"/>.</summary>
    internal void Arrange(SceneObject o, Placement p)
    {
        if (o.GetComponent<LayoutContainer>() is { Enabled: true } container && p.Unit.X > 0 && p.Unit.Y > 0)
            container.Arrange(this, new Vector2(p.Rect.Width / p.Unit.X, p.Rect.Height / p.Unit.Y), p.Unit.Y);
    }

    /// <summary>
    /// The input fields the keyboard can reach, in tree order: a shown blocking panel hides from Tab, as it does from
    /// the pointer, every field drawn before it (beneath it) whose centre it covers.
    /// </summary>
    internal List<InputField> InputFieldsInOrder() => TabStops(controls: false).Cast<InputField>().ToList();

    /// <summary>Whether a live scene's root asks Tab to walk every control (<see cref="TabNavigation"/>).</summary>
    internal bool TabWalksControls() =>
        Runtime.LiveScenes.Any(s => s.Roots.Any(r => r.ActiveSelf && r.GetComponent<TabNavigation>() is { Enabled: true }));

    /// <summary>
    /// What Tab walks, in tree order: the shown fields that take input and, with <paramref name="controls"/>, the
    /// buttons and toggles too; none a shown blocking panel drawn after it covers, as a press there would be stopped.
    /// </summary>
    internal List<InputWidget> TabStops(bool controls)
    {
        var stops = new List<InputWidget>();
        foreach (var scene in Runtime.LiveScenes)
            foreach (var o in scene.AllObjects())
                if (o.ActiveInHierarchy && !o.IsDestroyed)
                    foreach (var c in o.Components)
                    {
                        if (c is BlockingPanel { Enabled: true } && stops.Count > 0)
                        {
                            // One over the whole screen holds even the rows scrolled out of it.
                            var panel = WorldRect(o);
                            if (panel.X <= 0 && panel.Y <= 0 && panel.Right >= ScreenWidth && panel.Bottom >= ScreenHeight)
                                stops.Clear();
                            else
                                stops.RemoveAll(f => Covers(panel, f.Owner));
                        }
                        else if (c is InputField { Interactable: true, Enabled: true } field)
                            stops.Add(field);
                        else if (controls && c is Button or Toggle && c is InputWidget { TakesInput: true } control)
                            stops.Add(control);
                    }

        return stops;
    }

    /// <summary>Scrolls the scroll view around <paramref name="o"/> so that its row (or, taller than the view, itself) shows whole.</summary>
    private void ScrollIntoView(SceneObject o)
    {
        for (var row = o; row.Parent is { } parent; row = parent)
        {
            if (parent.Parent?.GetComponent<ScrollView>() is not { Enabled: true } view || view.Content != parent)
                continue;
            var viewport = Place(view.Owner);
            var shown = WorldRect(row).Height <= viewport.Rect.Height ? WorldRect(row) : WorldRect(o);
            var unit = viewport.Unit.Y;
            if (unit <= 0)
                return;
            if (shown.Y < viewport.Rect.Y)
                view.Offset -= (viewport.Rect.Y - shown.Y) / unit;
            else if (shown.Bottom > viewport.Rect.Bottom)
                view.Offset += (shown.Bottom - viewport.Rect.Bottom) / unit;
            view.Offset = Math.Min(view.Offset, view.MaxOffset());
            return;
        }
    }

    /// <summary>
    /// Whether a key may act on <paramref name="o"/>: it is shown and no shown blocking panel drawn after it covers its
    /// centre, as a press there would be stopped.
    /// </summary>
    public bool KeyReaches(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed || !o.Scene.IsLive)
            return false;
        foreach (var panel in Blockers)
            if (panel.Owner is { IsDestroyed: false, ActiveInHierarchy: true } p && p != o && DrawnAfter(p, o) && Covers(WorldRect(p), o))
                return false;
        return true;
    }

    /// <summary>The blocking panels that are live and enabled.</summary>
    internal HashSet<BlockingPanel> Blockers { get; } = [];

    /// <summary>Whether <paramref name="a"/> comes after <paramref name="b"/> in drawing order (scenes in order, then each tree depth first).</summary>
    private bool DrawnAfter(SceneObject a, SceneObject b)
    {
        if (a.Scene != b.Scene)
        {
            foreach (var scene in Runtime.LiveScenes)
                if (scene == a.Scene || scene == b.Scene)
                    return scene == b.Scene;
            return false;
        }

        var pathA = Ancestry(a);
        var pathB = Ancestry(b);
        var depth = 0;
        while (depth < pathA.Count && depth < pathB.Count && pathA[depth] == pathB[depth])
            depth++;
        // One holds the other: the one inside is drawn after.
        if (depth == pathA.Count || depth == pathB.Count)
            return pathA.Count > pathB.Count;
        var siblings = depth == 0 ? a.Scene.Roots : pathA[depth - 1].Children;
        return IndexIn(siblings, pathA[depth]) > IndexIn(siblings, pathB[depth]);
    }

    private static List<SceneObject> Ancestry(SceneObject o)
    {
        var path = new List<SceneObject>();
        for (var p = o; p != null; p = p.Parent)
            path.Add(p);
        path.Reverse();
        return path;
    }

    private static int IndexIn(IReadOnlyList<SceneObject> list, SceneObject o)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == o)
                return i;
        return -1;
    }

    private bool Covers(RectF panel, SceneObject o)
    {
        var r = WorldRect(o);
        return panel.Contains(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>The key handlers on shown objects, top-most (last drawn) first.</summary>
    internal List<IKeyHandler> KeyHandlersTopFirst()
    {
        var handlers = new List<IKeyHandler>();
        foreach (var scene in Runtime.LiveScenes)
            foreach (var o in scene.AllObjects())
                if (o.ActiveInHierarchy && !o.IsDestroyed)
                    foreach (var c in o.Components)
                        if (c is IKeyHandler h && c.Enabled)
                            handlers.Add(h);
        handlers.Reverse();
        return handlers;
    }

    internal void Guarded(Component c, string what, Action action) => Runtime.Guard(c, what, action);

    internal static bool IsOutside(RectF r, RectF clip) => r.Right < clip.X || r.X > clip.Right || r.Bottom < clip.Y || r.Y > clip.Bottom;
}
