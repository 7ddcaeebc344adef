using System.Runtime.InteropServices;

namespace Velumbra.Engine.Raylib.Drawing;

/// <summary>
/// Moves a rectangle of what the window shows within the window, in the X server (a copy of its own pixels there),
/// so that a scrolled list reaches the screen without its pixels going through the rasteriser again: only the strips
/// the move cannot bring are copied from the back buffer.
/// </summary>
/// <remarks>
/// The window is the one of this process (<see cref="ProcessWindow"/>). What the window shows is its last frame, so
/// the move lands the pixels of the new one; where part of the window was covered on a desktop without a compositor
/// the copy has nothing to bring, and a change of focus shows the whole canvas again.
/// </remarks>
internal sealed partial class WindowMove : IDisposable
{
    private readonly IntPtr _display;
    private readonly IntPtr _window;
    private readonly IntPtr _gc;

    private WindowMove(IntPtr display, IntPtr window)
    {
        (_display, _window) = (display, window);
        _gc = XCreateGC(display, window, 0, IntPtr.Zero);
        // No exposure events: the rectangles the copy could not bring are the caller's to draw anyway.
        XSetGraphicsExposures(display, _gc, 0);
    }

    /// <summary>Null where there is no X window of this process of that size on <paramref name="display"/>.</summary>
    public static WindowMove? TryOpen(IntPtr display, int width, int height) =>
        ProcessWindow.Find(display, width, height) is var window && window != IntPtr.Zero ? new WindowMove(display, window) : null;

    /// <summary>Moves the rectangle at (x, y), in window pixels from the top left, down by <paramref name="dy"/>.</summary>
    public void Move(int x, int y, int width, int height, int dy)
    {
        if (width > 0 && height > 0)
            XCopyArea(_display, _window, _window, _gc, x, y, (uint)width, (uint)height, x, y + dy);
    }

    public void Dispose() => XFreeGC(_display, _gc);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XCreateGC(IntPtr display, IntPtr drawable, nuint mask, IntPtr values);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetGraphicsExposures(IntPtr display, IntPtr gc, int exposures);

    [LibraryImport("libX11.so.6")]
    private static partial int XCopyArea(IntPtr display, IntPtr from, IntPtr to, IntPtr gc, int x, int y, uint width, uint height, int toX, int toY);

    [LibraryImport("libX11.so.6")]
    private static partial int XFreeGC(IntPtr display, IntPtr gc);
}
