using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.UI.Kit;

/// <summary>A filled rectangle's look: its colour and corner radius in reference units.</summary>
public readonly record struct Surface(Color Color, float Radius = 0);

/// <summary>A text's look: size in reference units, colour and where it sits in its rectangle.</summary>
public readonly record struct TextStyle(float Size, Color Color, TextAlignment Alignment = TextAlignment.TopLeft)
{
    public TextStyle Aligned(TextAlignment alignment) => this with { Alignment = alignment };

    public TextStyle Sized(float size) => this with { Size = size };

    public TextStyle Coloured(Color color) => this with { Color = color };
}
