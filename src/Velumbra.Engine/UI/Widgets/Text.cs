using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;

namespace Velumbra.Engine.UI.Widgets;

/// <summary>A text widget: content, colour with alpha, size in reference units, alignment, wrapping and ellipsis.</summary>
public sealed class Text : Component
{
    public string Content = "";
    public Color Color = Color.Black;
    public float FontSize = 24;
    public TextAlignment Alignment = TextAlignment.TopLeft;
    public bool Wrap = true;
    public bool Ellipsis = true;

    internal readonly TextLayoutCache LayoutCache = new();
}
