using Velumbra.Engine.UI.Textures;

namespace Velumbra.Engine.UI.Drawing;

/// <summary>One plain drawing instruction; the window backend replays them in order, the headless host keeps them.</summary>
public abstract record DrawCommand;

public sealed record FillRect(RectF Rect, Color Color, float CornerRadius = 0) : DrawCommand;

/// <summary>
/// A picture: <paramref name="Source"/> is in texture pixels, <paramref name="Dest"/> in window pixels. Fill cuts the
/// picture: horizontal keeps the left part, radial keeps a clockwise sector from the top.
/// </summary>
public sealed record DrawImage(Texture Texture, RectF Source, RectF Dest, Color Tint, FillMethod Fill = FillMethod.None, float FillAmount = 1f) : DrawCommand;

/// <summary>One line of text whose top-left corner is at (<paramref name="X"/>, <paramref name="Y"/>).</summary>
public sealed record DrawText(string Text, float X, float Y, float Size, Color Color) : DrawCommand;

/// <summary>Restricts later drawing to the rectangle (intersected with the current clip) until the matching pop.</summary>
public sealed record PushClip(RectF Rect) : DrawCommand;

public sealed record PopClip : DrawCommand;

public enum FillMethod
{
    None,
    Horizontal,
    Radial360,
}
