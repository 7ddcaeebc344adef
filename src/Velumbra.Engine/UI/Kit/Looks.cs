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

/// <summary>A button's look: its fill by state, its caption, and its corner radius (negative: round ends).</summary>
public readonly record struct ButtonLook(StateColors Fill, TextStyle Caption, float Radius = -1);

/// <summary>A toggle's look: its box by state, the mark shown while on, its caption, and the box's side and radius.</summary>
public readonly record struct ToggleLook(StateColors Box, Color Mark, TextStyle Caption, float Side = 28, float Radius = 6);

/// <summary>A slider's look: the track, the part filled up to the value, the handle by state, and their sizes.</summary>
public readonly record struct SliderLook(Color Track, Color Fill, StateColors Handle, float TrackHeight = 8, float HandleSide = 16);

/// <summary>A text field's look: its fill by state (the focus ring included), corner radius, text and placeholder.</summary>
public readonly record struct FieldLook(StateColors Fill, float Radius, TextStyle Text, Color Placeholder);
