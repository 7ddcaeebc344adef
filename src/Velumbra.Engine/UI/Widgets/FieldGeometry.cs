using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Layout;

namespace Velumbra.Engine.UI.Widgets;

/// <summary>Where an input field's text and caret lie, shared by drawing and by pressing to place the caret.</summary>
internal readonly record struct FieldGeometry(RectF Inner, float TextX, float Y, float Size, float LineHeight, float CaretX)
{
    public static FieldGeometry Of(InputField field, Placement p, ITextMeasure measure)
    {
        var pad = field.Padding * p.Unit.X;
        var inner = new RectF(p.Rect.X + pad, p.Rect.Y, Math.Max(0, p.Rect.Width - 2 * pad), p.Rect.Height);
        var size = field.FontSize * p.Unit.Y;
        var lineHeight = measure.LineHeight(size);
        var caretX = field.Text.Length == 0 ? 0 : measure.Width(field.DisplayText.AsSpan(0, field.DisplayCaret), size);
        // Keep the caret in view when the text is wider than the field.
        var shift = Math.Max(0, caretX - inner.Width + 2);
        return new FieldGeometry(inner, inner.X - shift, inner.Y + (inner.Height - lineHeight) / 2, size, lineHeight, caretX);
    }
}
