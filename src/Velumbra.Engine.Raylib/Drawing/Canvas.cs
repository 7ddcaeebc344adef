using System.Runtime.InteropServices;
using Raylib_cs;
using Velumbra.Engine.UI.Drawing;
using static Raylib_cs.Raylib;

namespace Velumbra.Engine.Raylib.Drawing;

/// <summary>
/// The window's picture, kept in an off-screen target of the window's size, and how it reaches the window. Parts of
/// it move and are shown by framebuffer blits, which software GL runs as row copies: a textured quad over the window
/// costs about as much fill as drawing it again. Where the window system shows part of the back buffer
/// (<see cref="WindowRegions"/>) only the changed rectangles go to the window; elsewhere the whole canvas is swapped.
/// </summary>
/// <remarks>Main thread only, with the window open.</remarks>
internal sealed partial class Canvas(WindowRegions? regions) : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000;

    private RenderTexture2D _target;
    private RenderTexture2D _scratch;
    private WindowMove? _windowMove;
    private WindowExposures? _exposures;
    // Swaps still to come whole after a resize: the window's back buffer takes its new size only at a swap.
    private int _wholeAfterResize;

    public int Width => _target.Texture.Width;

    public int Height => _target.Texture.Height;

    public Texture2D Texture => _target.Texture;

    /// <summary>Whether changed rectangles can be shown alone, without a swap of the whole window.</summary>
    public bool ShowsParts => regions is not null;

    /// <summary>Whether the window still needs the whole canvas shown, unchanged or not (the frames after a resize).</summary>
    public bool OwesWholeShow => _wholeAfterResize > 0;

    /// <summary>The descriptor readable when the X server says the window lost a part of its picture; -1 when none is watched.</summary>
    public int ExposureDescriptor => _exposures?.Descriptor ?? -1;

    /// <summary>
    /// The part of the window the X server says lost its picture since the last call (another window uncovered it, or
    /// covered where a move took pixels from); null when none.
    /// </summary>
    public RectF? TakeExposed() => (_exposures?.Take(), WindowMove.TakeLost()) switch
    {
        ({ } uncovered, { } notMoved) => uncovered.Union(notMoved),
        var (uncovered, notMoved) => uncovered ?? notMoved,
    };

    /// <summary>Gives the canvas the window's size; true when it was made again, its picture lost.</summary>
    public bool Fit(int width, int height)
    {
        if (Width == width && Height == height)
            return false;
        UnloadRenderTexture(_target);
        _target = ColourTarget.Load(width, height);
        _windowMove?.Dispose();
        _windowMove = regions is null ? null : WindowMove.TryOpen(regions.Display, width, height);
        _exposures ??= WindowExposures.TryOpen(width, height);
        _wholeAfterResize = 2;
        return true;
    }

    /// <summary>Draws into the canvas until <see cref="EndDrawing"/>.</summary>
    public void BeginDrawing() => BeginTextureMode(_target);

    public void EndDrawing() => EndTextureMode();

    /// <summary>Moves a part of the picture down by <paramref name="dy"/> whole pixels (negative: up).</summary>
    public void Move(RectF part, float dy)
    {
        // A framebuffer cannot be both source and destination of one blit where they overlap: through the scratch.
        if (_scratch.Texture.Width != Width || _scratch.Texture.Height != Height)
        {
            UnloadRenderTexture(_scratch);
            _scratch = ColourTarget.Load(Width, Height);
        }

        Rlgl.DrawRenderBatchActive();
        Blit(_target.Id, _scratch.Id, part, part);
        Blit(_scratch.Id, _target.Id, part, part with { Y = part.Y + dy });
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    /// <summary>
    /// Gives back the target a move goes through until the next move: it is the window's size, and in software GL its
    /// pixels are process memory, held for nothing while the screen rests.
    /// </summary>
    public void ReleaseScratch()
    {
        if (_scratch.Id == 0)
            return;
        UnloadRenderTexture(_scratch);
        _scratch = default;
    }

    /// <summary>Shows the whole canvas in the window, with a swap.</summary>
    public void ShowWhole()
    {
        _wholeAfterResize = Math.Max(0, _wholeAfterResize - 1);
        Raylib_cs.Raylib.BeginDrawing();
        Rlgl.DrawRenderBatchActive();
        var all = new RectF(0, 0, Width, Height);
        Blit(_target.Id, 0, all, all);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>
    /// Shows the canvas where <paramref name="changed"/> lie, after the part <paramref name="moveFrom"/> moved by
    /// <paramref name="moveBy"/> as <see cref="Move"/> moved it in the canvas, and leaves the rest of the window as
    /// it is; the whole canvas where the window system cannot show parts. Takes the window's events, as a swap does.
    /// </summary>
    public void Show(IReadOnlyList<RectF> changed, RectF? moveFrom = null, float moveBy = 0)
    {
        if (regions is null || _wholeAfterResize > 0)
        {
            ShowWhole();
            return;
        }

        if (moveFrom is { } part)
        {
            if (_windowMove is { } inWindow)
            {
                var (x, y, right, top) = GlCorners(part);
                inWindow.Move(x, Height - top, right - x, top - y, (int)moveBy);
            }
            else
            {
                changed = [.. changed, part with { Y = part.Y + moveBy }];
            }
        }

        Rlgl.DrawRenderBatchActive();
        foreach (var r in changed)
            Blit(_target.Id, 0, r, r);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        foreach (var r in changed)
        {
            var (x, y, right, top) = GlCorners(r);
            regions.Show(x, y, right - x, top - y);
        }

        PollInputEvents();
    }

    public void Dispose()
    {
        _exposures?.Dispose();
        _windowMove?.Dispose();
        UnloadRenderTexture(_target);
        UnloadRenderTexture(_scratch);
    }

    // Both framebuffers count rows from the bottom, as GL does, so a rectangle has the same corners in each.
    private void Blit(uint from, uint to, RectF source, RectF destination)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        var (sx, sy, sRight, sTop) = GlCorners(source);
        var (dx, dy, dRight, dTop) = GlCorners(destination);
        rlBlitFramebuffer(sx, sy, sRight, sTop, dx, dy, dRight, dTop, ColorBufferBit);
    }

    // Whole pixels covering the rectangle, clamped to the canvas, with y counted from the bottom.
    private (int X, int Y, int Right, int Top) GlCorners(RectF r)
    {
        var x = Math.Clamp((int)MathF.Floor(r.X), 0, Width);
        var right = Math.Clamp((int)MathF.Ceiling(r.Right), 0, Width);
        var top = Math.Clamp((int)MathF.Floor(r.Y), 0, Height);
        var bottom = Math.Clamp((int)MathF.Ceiling(r.Bottom), 0, Height);
        return (x, Height - bottom, right, Height - top);
    }

    // raylib's wrapper passes its corners to glBlitFramebuffer as given (x0, y0, x1, y1), whatever their names.
    [LibraryImport("raylib")]
    private static partial void rlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);
}
