using System.Numerics;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.UI.Input;

/// <summary>
/// Turns input events into widget behaviour: presses and releases go to the hit object's components (and a click to
/// its button or toggle), drags move sliders or scroll views, the wheel scrolls, keys and text go to the focused field;
/// keys no field takes go to the key handlers.
/// </summary>
internal sealed class PointerRouter(UiSystem ui)
{
    /// <summary>Points a press must travel before it becomes a scroll drag (and stops being a click).</summary>
    private const float DragThreshold = 8;

    private bool _hasPosition;
    private Vector2 _pressAt;
    private ScrollView? _dragging;
    private float _lastDragY;
    private Slider? _sliding;
    private ScrollView? _thumbDragging;
    private float _thumbGrab;

    public Vector2 Position { get; private set; }

    public SceneObject? Hovered { get; private set; }

    public SceneObject? Pressed { get; private set; }

    public void Dispatch(InputEvent e)
    {
        switch (e)
        {
            case PointerMoved m:
                Move(m.X, m.Y);
                break;
            case PointerPressed p:
                Move(p.X, p.Y);
                Press(p);
                break;
            case PointerReleased r:
                Move(r.X, r.Y);
                Release(r);
                break;
            case WheelMoved w:
                if (ScrollViewAbove(ui.HitTest(w.X, w.Y)) is { } view)
                    view.ScrollBy(-w.Notches * view.WheelStep);
                break;
            case KeyPressed k:
                Key(k);
                break;
            case TextTyped t when ui.Focused is { } field:
                ui.Guarded(field, nameof(InputField.Insert), () => field.Insert(t.Text));
                break;
            // Where no field takes them, "?" and "/" are keys, made by whichever keys the keyboard's layout makes them with.
            case TextTyped { Text: var typed }:
                foreach (var c in typed)
                    if (c switch { '?' => Input.Key.Question, '/' => Input.Key.Slash, _ => (Key?)null } is { } key)
                        Key(new KeyPressed(key));
                break;
        }
    }

    public void RefreshHover() => Hovered = _hasPosition ? ui.HitTest(Position.X, Position.Y) : null;

    private void Move(float x, float y)
    {
        Position = new Vector2(x, y);
        _hasPosition = true;
        if (Pressed is null)
            return;
        if (_sliding != null)
            SlideTo(_sliding, x);
        else if (_thumbDragging != null)
            ThumbTo(_thumbDragging, y);
        else if (_dragging != null)
            DragTo(y);
        else if (Vector2.Distance(Position, _pressAt) >= DragThreshold * ui.DisplayScale && ScrollViewAbove(Pressed) is { } view)
        {
            _dragging = view;
            _lastDragY = _pressAt.Y;
            DragTo(y);
        }
    }

    private void Press(PointerPressed p)
    {
        // A press while another is held means its release was lost (outside the window): the new press wins.
        if (p.Button != 0)
            return;
        var hit = ui.HitTest(p.X, p.Y);
        Pressed = hit;
        _pressAt = new Vector2(p.X, p.Y);
        _dragging = null;
        _sliding = null;
        _thumbDragging = null;
        var field = hit?.GetComponent<InputField>();
        ui.Focus(field is { Enabled: true, Interactable: true } ? field : null);
        if (ui.Focused is { } focused && focused == field)
        {
            var at = ui.Place(focused.Owner);
            if (focused.Multiline)
                focused.PlaceCaret(p.X, p.Y, AreaGeometry.Of(focused, at, ui.Measure), ui.Measure);
            else
                focused.PlaceCaret(p.X, FieldGeometry.Of(focused, at, ui.Measure), ui.Measure);
        }
        if (hit is null)
            return;
        var e = new PointerEvent(p.X, p.Y, p.Button);
        foreach (var c in hit.Components.ToArray())
            ui.Guarded(c, nameof(Component.OnPointerDown), () => c.OnPointerDown(e));
        if (hit.GetComponent<Slider>() is { TakesInput: true } slider)
        {
            _sliding = slider;
            SlideTo(slider, p.X);
        }
        else if (ScrollViewAbove(hit) is { } view && Scrollbar(view) is { } bar && bar.Track.Contains(p.X, p.Y))
        {
            // Grabbing the thumb keeps the grip; pressing elsewhere on the strip centres the thumb there.
            _thumbDragging = view;
            _thumbGrab = bar.Thumb.Contains(p.X, p.Y) ? p.Y - bar.Thumb.Y : bar.Thumb.Height / 2;
            ThumbTo(view, p.Y);
        }
    }

    private void Release(PointerReleased r)
    {
        if (r.Button != 0 || Pressed is not { } pressed)
            return;
        Pressed = null;
        var dragged = _dragging != null || _thumbDragging != null;
        _dragging = null;
        _sliding = null;
        _thumbDragging = null;
        if (pressed.IsDestroyed)
            return;
        var e = new PointerEvent(r.X, r.Y, r.Button);
        foreach (var c in pressed.Components.ToArray())
            ui.Guarded(c, nameof(Component.OnPointerUp), () => c.OnPointerUp(e));
        if (!dragged && ui.HitTest(r.X, r.Y) == pressed)
            Click(pressed);
    }

    private void Click(SceneObject o)
    {
        foreach (var c in o.Components.ToArray())
            if (c is InputWidget { TakesInput: true } w)
                w.Clicked(ui);
    }

    private void Key(KeyPressed k)
    {
        if (k.Key == Input.Key.Tab)
        {
            MoveFocus(backwards: k.Shift);
            return;
        }

        // The control Tab reached takes Enter and Space, as a click; covered meanwhile (a card came up over it), they go
        // to the screen's keys as with no ring, and those keys reach only what a press would.
        if (ui.KeyFocus is { TakesInput: true } control && k is { Key: Input.Key.Enter or Input.Key.Space, Control: false }
            && ui.KeyReaches(control.Owner))
        {
            control.Clicked(ui);
            return;
        }

        // Control and a digit is a screen's shortcut even while a field is edited: a field has no use for it.
        if (ui.Focused is not { } field || (k.Control && k.Key is >= Input.Key.Digit0 and <= Input.Key.Digit9))
        {
            foreach (var handler in ui.KeyHandlersTopFirst())
            {
                var taken = false;
                ui.Guarded((Component)handler, nameof(IKeyHandler.HandleKey), () => taken = handler.HandleKey(k));
                if (taken)
                    return;
            }

            // An Escape no screen wants takes the ring away.
            if (k.Key == Input.Key.Escape)
                ui.FocusControl(null);
            return;
        }

        if (!ui.KeyReaches(field.Owner))
        {
            // A panel came up over the field being edited (a form sent with Enter): its keys must not act beneath.
            ui.ReleaseFocus(submit: false);
            return;
        }

        if (k.Key == Input.Key.Enter && (!field.Multiline || k.Control))
            ui.ReleaseFocus(submit: true);
        else if (k.Key == Input.Key.Escape)
        {
            ui.ReleaseFocus(submit: false);
            ui.Guarded(field, nameof(InputField.OnCancel), field.OnCancel.Invoke);
        }
        else
            ui.Guarded(field, "editing", () => field.Edit(k, ui.Clipboard));
    }

    /// <summary>Tab: the next field (or, with <see cref="TabNavigation"/>, the next control), round to the first.</summary>
    private void MoveFocus(bool backwards)
    {
        var stops = ui.TabStops(controls: ui.TabWalksControls());
        if (stops.Count == 0)
            return;
        var current = (InputWidget?)ui.KeyFocus ?? ui.Focused;
        var at = current is null ? -1 : stops.IndexOf(current);
        var next = at < 0
            ? (backwards ? stops.Count - 1 : 0)
            : (at + (backwards ? -1 : 1) + stops.Count) % stops.Count;
        ui.FocusControl(stops[next]);
    }

    private void SlideTo(Slider slider, float x)
    {
        var rect = ui.WorldRect(slider.Owner);
        if (rect.Width > 0)
            ui.Guarded(slider, nameof(Slider.OnValueChanged), () => slider.SetValue((x - rect.X) / rect.Width));
    }

    private void DragTo(float y)
    {
        var view = _dragging!;
        var unit = ui.Place(view.Owner).Unit.Y;
        if (unit > 0)
            view.ScrollBy(-(y - _lastDragY) / unit);
        _lastDragY = y;
    }

    private ScrollbarGeometry? Scrollbar(ScrollView view)
    {
        if (view.Content is not { ActiveSelf: true } content)
            return null;
        var viewport = ui.Place(view.Owner);
        return ScrollbarGeometry.Of(view, viewport, ui.PlaceChild(content, viewport, view).Rect);
    }

    private void ThumbTo(ScrollView view, float y)
    {
        if (Scrollbar(view) is not { } bar)
            return;
        var free = bar.Track.Height - bar.Thumb.Height;
        var progress = free > 0 ? Math.Clamp((y - _thumbGrab - bar.Track.Y) / free, 0, 1) : 0;
        view.Offset = progress * view.MaxOffset();
    }

    private static ScrollView? ScrollViewAbove(SceneObject? o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<ScrollView>() is { Enabled: true } view)
                return view;
        return null;
    }
}
