using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.UI.Drawing;

/// <summary>
/// Writes the draw list: the live scenes in tree order, each object's Image, Text and field before its children.
/// Objects lying wholly outside the current clip are skipped with their subtree, so a long list costs its visible rows.
/// </summary>
internal sealed class UiRenderer(UiSystem ui)
{
    private const double CaretBlink = 0.53;

    private readonly List<DrawCommand> _commands = [];

    // The product of the group alphas above the object being drawn.
    private float _alpha = 1;

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public void Build()
    {
        _commands.Clear();
        _alpha = 1;
        var screen = ui.ScreenRect;
        foreach (var scene in ui.Runtime.LiveScenes)
            foreach (var root in scene.Roots)
                if (root.ActiveSelf && !root.IsDestroyed)
                    Visit(root, ui.RootPlacement(root), screen);
    }

    private void Visit(SceneObject o, Placement p, RectF clip)
    {
        if (ui.Culling && UiSystem.IsOutside(p.Rect, clip))
            return;
        if (o.GetComponent<GroupAlpha>() is { Enabled: true } group)
        {
            var outer = _alpha;
            _alpha *= Math.Clamp(group.Alpha, 0, 1);
            if (_alpha > 0)
                VisitShown(o, p, clip);
            _alpha = outer;
            return;
        }

        VisitShown(o, p, clip);
    }

    private void VisitShown(SceneObject o, Placement p, RectF clip)
    {

        ScrollView? scroll = null;
        InputWidget? widget = null;
        StackedRows? rows = null;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is ScrollView { Enabled: true } s)
                scroll = s;
            else if (c is StackedRows { Enabled: true } r)
                rows = r;
            else if (c is Slider slider)
                slider.SyncParts();
            if (widget is null && c is InputWidget { Enabled: true } w)
                widget = w;
        }

        // Looks paint the widget's own image outright, or its face (drawn with its own object) before it is drawn.
        Color? paint = null;
        var tint = Color.White;
        if (widget is { Looks: { } looks })
        {
            if (widget.Face is null)
                paint = widget.StateColor(ui, looks);
            else
                widget.PaintFace(ui);
        }
        else if (widget != null)
            tint = widget.CurrentTint(ui);
        if (widget is InputField { FocusColor.A: > 0 } focused && (focused.IsFocused || focused.ShownAs == WidgetState.Focused))
            DrawFocusRing(focused, p);
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image { Enabled: true } image:
                    DrawImage(image, p, tint, paint);
                    break;
                case Text { Enabled: true } text:
                    DrawText(text, p, clip);
                    break;
                case InputField { Enabled: true } field:
                    DrawField(field, p, clip);
                    break;
            }
        }

        var childClip = clip;
        if (scroll != null)
        {
            childClip = clip.Intersect(p.Rect);
            _commands.Add(new PushClip(childClip));
        }

        Placement? content = null;
        ui.Arrange(o, p);
        var children = o.Children;
        var (first, last) = (0, children.Count);
        if (rows != null && ui.Culling)
            (first, last) = VisibleRows(rows, o, p, childClip);
        for (var i = first; i < last; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed)
                continue;
            var cp = ui.PlaceChild(child, p, scroll);
            if (scroll != null && child == scroll.Content)
                content = cp;
            Visit(child, cp, childClip);
        }

        if (scroll != null)
        {
            _commands.Add(new PopClip());
            if (content is { } cp)
                DrawScrollbar(scroll, p, cp.Rect);
        }

        if (widget != null && widget == ui.KeyFocus)
            DrawKeyRing(widget, p);
    }

    // The rows meeting the clip; the pictures of as many again above and below are asked for ahead.
    private (int First, int Last) VisibleRows(StackedRows rows, SceneObject o, Placement p, RectF clip)
    {
        var (first, last) = StackedRows.InBand(ui, o, p, clip.Y, clip.Bottom);
        var ahead = (int)Math.Ceiling(Math.Max(1, last - first) * rows.AheadShare);
        var frame = ui.Runtime.FrameCount;
        var children = o.Children;
        for (var i = Math.Max(0, first - ahead); i < first; i++)
            StackedRows.WantPictures(children[i], frame);
        for (var i = last; i < Math.Min(children.Count, last + ahead); i++)
            StackedRows.WantPictures(children[i], frame);
        return (first, last);
    }

    private void DrawImage(Image image, Placement p, Color tint, Color? paint)
    {
        var color = paint is { } painted ? painted.WithAlpha(painted.A * image.Color.A) : image.Color * tint;
        if (color.A <= 0)
            return;
        var rect = p.Rect;
        if (image.Sprite is not { } sprite)
        {
            if (image.FillMethod == FillMethod.Horizontal)
                rect = rect with { Width = rect.Width * Math.Clamp(image.FillAmount, 0, 1) };
            if (rect.Width > 0 && rect.Height > 0)
                _commands.Add(new FillRect(rect, Faded(color), image.CornerRadius * p.Unit.Y));
            return;
        }

        // An empty fill shows nothing, whatever its picture: a progress bar at 0 that takes its picture later changes no pixel.
        if (image.FillMethod != FillMethod.None && image.FillAmount <= 0)
            return;
        sprite.Texture.Want(ui.Runtime.FrameCount);
        if (image.PreserveAspect && sprite.Rect.Width > 0 && sprite.Rect.Height > 0)
            rect = Fit(rect, sprite.Rect.Width / sprite.Rect.Height);
        _commands.Add(new DrawImage(sprite.Texture, sprite.Rect, rect, Faded(color), image.FillMethod, Math.Clamp(image.FillAmount, 0, 1)));
    }

    private void DrawText(Text text, Placement p, RectF clip)
    {
        if (text.Color.A <= 0 || string.IsNullOrEmpty(text.Content))
            return;
        var size = text.FontSize * p.Unit.Y;
        var rect = p.Rect;
        var lines = text.LayoutCache.Get(text.Content, size, rect.Width, rect.Height, text.Wrap, text.Ellipsis, ui.Measure);
        var lineHeight = ui.Measure.LineHeight(size);
        var block = lines.Count * lineHeight;
        var y = text.Alignment switch
        {
            TextAlignment.Left or TextAlignment.Center or TextAlignment.Right => rect.Y + (rect.Height - block) / 2,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => rect.Bottom - block,
            _ => rect.Y,
        };
        foreach (var line in lines)
        {
            var x = text.Alignment switch
            {
                TextAlignment.Top or TextAlignment.Center or TextAlignment.Bottom => rect.X + (rect.Width - line.Width) / 2,
                TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => rect.Right - line.Width,
                _ => rect.X,
            };
            if (!ui.Culling || !UiSystem.IsOutside(new RectF(x, y, line.Width, lineHeight), clip))
                _commands.Add(new DrawText(line.Text, x, y, size, Faded(text.Color)));
            y += lineHeight;
        }
    }

    private void DrawField(InputField field, Placement p, RectF clip)
    {
        if (field.Multiline)
        {
            DrawArea(field, p, clip);
            return;
        }

        var g = FieldGeometry.Of(field, p, ui.Measure);
        var empty = field.Text.Length == 0;
        var shown = empty ? field.Placeholder : field.DisplayText;
        _commands.Add(new PushClip(g.Inner.Intersect(clip)));
        if (field.IsFocused && field.IsAllSelected)
            _commands.Add(new FillRect(new RectF(g.TextX, g.Y, ui.Measure.Width(shown, g.Size), g.LineHeight), Faded(field.SelectionColor)));
        if (shown.Length > 0)
            _commands.Add(new DrawText(shown, empty ? g.Inner.X : g.TextX, g.Y, g.Size, Faded(empty ? field.PlaceholderColor : field.TextColor)));
        if (field.IsFocused && (ui.Runtime.Time - field.CaretSince) % (2 * CaretBlink) < CaretBlink)
            _commands.Add(new FillRect(new RectF(g.TextX + g.CaretX, g.Y, Math.Max(1, 2 * p.Unit.Y), g.LineHeight), Faded(field.TextColor)));
        _commands.Add(new PopClip());
    }

    private void DrawArea(InputField field, Placement p, RectF clip)
    {
        var g = AreaGeometry.Of(field, p, ui.Measure);
        var inner = g.Inner.Intersect(clip);
        _commands.Add(new PushClip(inner));
        var caretOn = field.IsFocused && (ui.Runtime.Time - field.CaretSince) % (2 * CaretBlink) < CaretBlink;
        if (field.Text.Length == 0)
        {
            if (field.Placeholder.Length > 0)
                _commands.Add(new DrawText(field.Placeholder, g.Inner.X, g.Top, g.Size, Faded(field.PlaceholderColor)));
        }
        else
        {
            var text = field.DisplayText;
            for (var i = 0; i < g.Lines.Count; i++)
            {
                var y = g.Top + i * g.LineHeight;
                if (y + g.LineHeight < inner.Y || y > inner.Bottom)
                    continue;
                var line = text.Substring(g.Lines[i].Start, g.Lines[i].Length).TrimEnd('\n', ' ');
                if (field.IsFocused && field.IsAllSelected)
                    _commands.Add(new FillRect(new RectF(g.Inner.X, y, ui.Measure.Width(line, g.Size), g.LineHeight), Faded(field.SelectionColor)));
                if (line.Length > 0)
                    _commands.Add(new DrawText(line, g.Inner.X, y, g.Size, Faded(field.TextColor)));
            }
        }

        if (caretOn)
            _commands.Add(new FillRect(new RectF(g.Inner.X + g.CaretX, g.Top + g.CaretLine * g.LineHeight, Math.Max(1, 2 * p.Unit.Y), g.LineHeight), Faded(field.TextColor)));
        _commands.Add(new PopClip());
    }

    private void DrawScrollbar(ScrollView scroll, Placement view, RectF content)
    {
        if (ScrollbarGeometry.Of(scroll, view, content) is { } bar)
            _commands.Add(new FillRect(bar.Thumb, Faded(scroll.ScrollbarColor), bar.Thumb.Width / 2));
    }

    /// <summary>Two points around the field, drawn before its own picture covers the inside.</summary>
    private void DrawFocusRing(InputField field, Placement p)
    {
        var ring = 2 * ui.DisplayScale;
        var r = p.Rect;
        var radius = (field.Owner.GetComponent<Image>()?.CornerRadius ?? 0) * p.Unit.Y;
        _commands.Add(new FillRect(new RectF(r.X - ring, r.Y - ring, r.Width + 2 * ring, r.Height + 2 * ring), Faded(field.FocusColor), radius + ring));
    }

    /// <summary>
    /// The ring of the control that has the keyboard: an outline a little outside it, over what it drew, in its own
    /// looks' focus colour. An outline, not a fill behind, so a control without a fill of its own (a tab) shows it too.
    /// </summary>
    private void DrawKeyRing(InputWidget widget, Placement p)
    {
        var width = Math.Max(2, 3 * p.Unit.Y);
        var gap = Math.Max(1, 2 * p.Unit.Y);
        var r = p.Rect;
        var outer = new RectF(r.X - gap - width, r.Y - gap - width, r.Width + 2 * (gap + width), r.Height + 2 * (gap + width));
        var color = Faded(widget.Looks?.Focus is { A: > 0 } own ? own : ui.FocusRing);
        _commands.Add(new FillRect(outer with { Height = width }, color));
        _commands.Add(new FillRect(outer with { Y = outer.Bottom - width, Height = width }, color));
        _commands.Add(new FillRect(outer with { Y = outer.Y + width, Width = width, Height = outer.Height - 2 * width }, color));
        _commands.Add(new FillRect(outer with { X = outer.Right - width, Y = outer.Y + width, Width = width, Height = outer.Height - 2 * width }, color));
    }

    private Color Faded(Color c) => _alpha >= 1 ? c : c with { A = c.A * _alpha };

    private static RectF Fit(RectF box, float aspect)
    {
        if (box.Height <= 0 || box.Width / box.Height > aspect)
        {
            var w = box.Height * aspect;
            return box with { X = box.X + (box.Width - w) / 2, Width = w };
        }

        var h = box.Width / aspect;
        return box with { Y = box.Y + (box.Height - h) / 2, Height = h };
    }
}
