using System.Numerics;
using Raylib_cs;
using Velumbra.Engine.Raylib.Text;
using Velumbra.Engine.Raylib.Textures;
using Velumbra.Engine.UI.Drawing;
using static Raylib_cs.Raylib;
using DrawText = Velumbra.Engine.UI.Drawing.DrawText;
using EngineColor = Velumbra.Engine.UI.Drawing.Color;

namespace Velumbra.Engine.Raylib.Drawing;

/// <summary>Replays a frame's draw commands through raylib, in order, onto whatever target is being drawn.</summary>
internal sealed class DrawListPlayer(RaylibFont font)
{
    private const float EdgeMargin = 2;
    private readonly ClipStack _clips = new();
    private readonly Vector2[] _rim = new Vector2[6];

    public void Play(IReadOnlyList<DrawCommand> commands) => Play(commands, null);

    /// <summary>
    /// Replays the commands; with <paramref name="within"/>, only inside that rectangle (scissored), skipping those
    /// that cannot reach it.
    /// </summary>
    public void Play(IReadOnlyList<DrawCommand> commands, RectF? within)
    {
        if (within is { } area)
            _clips.Push(area);
        for (var i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            if (within is { } region && command is not (PushClip or PopClip) && !Bounds(command).Overlaps(region))
                continue;
            switch (command)
            {
                case FillRect r:
                    Fill(r);
                    break;
                case DrawImage image:
                    Image(image);
                    break;
                case DrawText text:
                    font.Draw(text.Text, text.X, text.Y, text.Size, ToRaylib(text.Color));
                    break;
                case PushClip clip:
                    _clips.Push(clip.Rect);
                    break;
                case PopClip:
                    _clips.Pop();
                    break;
            }
        }

        _clips.Reset();
    }

    /// <summary>What a command may touch on screen: its rectangle, or a text's line box, with a margin for antialiased edges and glyphs that overhang their advance.</summary>
    public RectF Bounds(DrawCommand command) => command switch
    {
        FillRect r => Grow(r.Rect, EdgeMargin),
        DrawImage d => Grow(d.Dest, EdgeMargin),
        DrawText t => Grow(new RectF(t.X, t.Y, font.Width(t.Text, t.Size), t.Size * RaylibFont.LineSpacing), EdgeMargin + t.Size / 4),
        _ => default,
    };

    private static RectF Grow(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    internal static Raylib_cs.Color ToRaylib(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    private static void Fill(FillRect r)
    {
        var rect = ToRaylib(r.Rect);
        var color = ToRaylib(r.Color);
        var shorter = Math.Min(rect.Width, rect.Height);
        if (r.CornerRadius > 0 && shorter > 0)
            DrawRectangleRounded(rect, Math.Min(1, r.CornerRadius / (shorter / 2)), 0, color);
        else
            DrawRectangleRec(rect, color);
    }

    private void Image(DrawImage d)
    {
        if (d.Texture.Native is not NativeTexture native || d.FillAmount <= 0)
            return;
        var tint = ToRaylib(d.Tint);
        var src = InPixelsOf(native.Handle, d.Texture, d.Source);
        var dst = ToRaylib(d.Dest);
        switch (d.Fill)
        {
            case FillMethod.Horizontal when d.FillAmount < 1:
                src.Width *= d.FillAmount;
                dst.Width *= d.FillAmount;
                DrawTexturePro(native.Handle, src, dst, Vector2.Zero, 0, tint);
                break;
            case FillMethod.Radial360 when d.FillAmount < 1:
                Sector(native.Handle, src, dst, d.FillAmount, tint);
                break;
            default:
                DrawTexturePro(native.Handle, src, dst, Vector2.Zero, 0, tint);
                break;
        }
    }

    private void Sector(Texture2D texture, Rectangle src, Rectangle dst, float amount, Raylib_cs.Color tint)
    {
        var n = RadialSector.Rim(amount, _rim);
        Rlgl.CheckRenderBatchLimit(3 * (n - 1));
        // Begin resets the batch's texture when the draw mode changes, so the texture is set after it.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // raylib's winding (as it draws triangles): centre, then the later rim point, then the earlier one.
        for (var k = 1; k < n; k++)
        {
            Vertex(texture, src, dst, new Vector2(0.5f, 0.5f));
            Vertex(texture, src, dst, _rim[k]);
            Vertex(texture, src, dst, _rim[k - 1]);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Texture2D texture, Rectangle src, Rectangle dst, Vector2 p)
    {
        Rlgl.TexCoord2f((src.X + p.X * src.Width) / texture.Width, (src.Y + p.Y * src.Height) / texture.Height);
        Rlgl.Vertex2f(dst.X + p.X * dst.Width, dst.Y + p.Y * dst.Height);
    }

    private static Rectangle ToRaylib(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    // Source rectangles are in the image's own pixels; a picture stored smaller (decoded with a size limit) has fewer.
    private static Rectangle InPixelsOf(Texture2D stored, UI.Textures.Texture texture, RectF source)
    {
        if (stored.Width == texture.Width && stored.Height == texture.Height)
            return ToRaylib(source);
        var sx = (float)stored.Width / texture.Width;
        var sy = (float)stored.Height / texture.Height;
        return new Rectangle(source.X * sx, source.Y * sy, source.Width * sx, source.Height * sy);
    }
}
