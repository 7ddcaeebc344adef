using System.Numerics;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.UI.Scrolling;

/// <summary>
/// A vertical scroll view on the viewport object: the wheel and drags move <see cref="Content"/>, which is clipped
/// to the viewport, with a scrollbar at the right edge while the content is taller than the viewport. The content's
/// height is its own layout height (a top-anchored rectangle whose SizeDelta.y is set by whoever fills it).
/// </summary>
public sealed class ScrollView : Component
{
    /// <summary>The scrolled object, a direct child of the viewport; <see cref="AddTo"/> makes one anchored to the top and stretched across.</summary>
    public SceneObject? Content;
    /// <summary>Reference units scrolled per wheel notch.</summary>
    public float WheelStep = 60;
    public bool ShowScrollbar = true;
    public float ScrollbarWidth = 6;
    public Color ScrollbarColor = new(0, 0, 0, 0.35f);

    /// <summary>
    /// Reference units below a field of the content that come into view with it when it takes the keyboard: a form
    /// shows the send button under its last field.
    /// </summary>
    public float FocusAllowance;

    private InputField? _followed;

    /// <summary>Distance scrolled from the top in reference units; clamped to the content when laid out.</summary>
    [Serialized] private float _offset;

    /// <summary>Scrolled distance from the top, in reference units.</summary>
    public float Offset
    {
        get => _offset;
        set => _offset = Math.Max(0, value);
    }

    /// <summary>1 at the top, 0 at the bottom (1 too when everything fits).</summary>
    public float NormalizedPosition
    {
        get
        {
            var max = MaxOffset();
            return max <= 0 ? 1f : 1f - Math.Clamp(_offset, 0, max) / max;
        }
        set => _offset = (1f - Math.Clamp(value, 0f, 1f)) * MaxOffset();
    }

    /// <summary>The content's object, or a clear error naming the viewport.</summary>
    public SceneObject RequireContent => Content ?? throw new InvalidOperationException($"The scroll view on '{Owner.Path}' has no Content object; set ScrollView.Content or build it with ScrollView.AddTo.");

    /// <summary>
    /// Scrolls as little as brings <paramref name="o"/>, and <paramref name="below"/> units under it, into view; when
    /// they are taller than the view, their lower end (a form's send button under the field) wins over the field's top.
    /// </summary>
    public void ShowInView(SceneObject o, float below = 0)
    {
        if (Content is null || !Runtime.HasFeature<UiSystem>())
            return;
        var ui = Runtime.Feature<UiSystem>();
        var view = ui.Place(Owner);
        var unit = view.Unit.Y;
        if (unit <= 0)
            return;
        var r = ui.WorldRect(o);
        var top = (r.Y - view.Rect.Y) / unit;
        var bottom = top + r.Height / unit + below;
        var height = view.Rect.Height / unit;
        if (bottom > height)
            ScrollBy(bottom - height);
        else if (top < 0)
            ScrollBy(top);
    }

    // A field that takes the keyboard inside the content is scrolled into view, once, as it takes it.
    protected internal override void EveryFrame()
    {
        if (Content is null || !Runtime.HasFeature<UiSystem>())
            return;
        var focused = Runtime.Feature<UiSystem>().Focused;
        if (focused == _followed)
            return;
        _followed = focused;
        for (var o = focused?.Owner; o != null; o = o.Parent)
            if (o == Content)
            {
                ShowInView(focused!.Owner, FocusAllowance);
                return;
            }
    }

    /// <summary>Scrolls to the bottom, also after the content grows later in the same frame.</summary>
    public void ScrollToEnd() => _offset = float.MaxValue;

    /// <summary>
    /// Adds a scroll view to <paramref name="viewport"/> with a child "Content" anchored to the top, stretched across,
    /// zero high until its SizeDelta.y is set.
    /// </summary>
    public static ScrollView AddTo(SceneObject viewport)
    {
        var content = viewport.CreateChild("Content");
        var rt = content.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = Vector2.Zero;
        var view = viewport.AddComponent<ScrollView>();
        view.Content = content;
        return view;
    }

    /// <summary>The largest offset, in reference units, for the current layout.</summary>
    public float MaxOffset()
    {
        if (Content is null || !Runtime.HasFeature<UiSystem>())
            return 0;
        var ui = Runtime.Feature<UiSystem>();
        var view = ui.Place(Owner);
        var content = ui.PlaceUnscrolled(Content, view);
        return MaxOffset(view.Rect.Height, content.Rect.Bottom - view.Rect.Y, view.Unit.Y);
    }

    internal static float MaxOffset(float viewHeight, float contentHeight, float unit) =>
        unit <= 0 ? 0 : Math.Max(0, (contentHeight - viewHeight) / unit);

    /// <summary>Clamps the offset to the layout and returns it in whole window pixels.</summary>
    internal float ClampedPixelOffset(float viewHeight, float contentHeight, float unit)
    {
        _offset = Math.Clamp(_offset, 0, MaxOffset(viewHeight, contentHeight, unit));
        // Whole pixels: text stays as sharp as at rest, and the window can move a scrolled picture instead of redrawing it.
        return MathF.Round(_offset * unit);
    }

    internal void ScrollBy(float referenceUnits)
    {
        var max = MaxOffset();
        _offset = Math.Clamp(Math.Min(_offset, max) + referenceUnits, 0, max);
    }
}
