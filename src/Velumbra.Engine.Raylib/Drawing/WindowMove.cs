using System.Runtime.InteropServices;
using Velumbra.Engine.UI.Drawing;

namespace Velumbra.Engine.Raylib.Drawing;

/// <summary>
/// Moves a rectangle of what the window shows within the window, in the X server (a copy of its own pixels there),
/// so that a scrolled list reaches the screen without its pixels going through the rasteriser again: only the strips
/// the move cannot bring are copied from the back buffer.
/// </summary>
/// <remarks>
/// The window is the one of this process (<see cref="ProcessWindow"/>). What the window shows is its last frame, so
/// the move lands the pixels of the new one. Where the part moved from was covered on a desktop without a compositor
/// the copy has nothing to bring there: the server says which rectangles it could not fill (GraphicsExpose), and
/// <see cref="TakeLost"/> gives them for the canvas to be shown there.
/// </remarks>
internal sealed unsafe partial class WindowMove : IDisposable
{
    private const int GraphicsExpose = 13;
    private static IntPtr HookedDisplay;
    private static IntPtr PreviousConverter;
    private static RectF? Lost;

    private readonly IntPtr _display;
    private readonly IntPtr _window;
    private readonly IntPtr _gc;

    private WindowMove(IntPtr display, IntPtr window)
    {
        (_display, _window) = (display, window);
        _gc = XCreateGC(display, window, 0, IntPtr.Zero);
        XSetGraphicsExposures(display, _gc, 1);
        // The events come on the window's own connection, which GLFW reads and drops them from: they are taken as
        // Xlib converts them.
        if (HookedDisplay != display)
        {
            delegate* unmanaged<IntPtr, byte*, byte*, int> hook = &Converted;
            PreviousConverter = XESetWireToEvent(display, GraphicsExpose, (IntPtr)hook);
            HookedDisplay = display;
        }
    }

    /// <summary>The smallest rectangle holding every part a move could not bring since the last call, in window pixels from the top left; null when none.</summary>
    public static RectF? TakeLost()
    {
        var lost = Lost;
        Lost = null;
        return lost;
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

    // XGraphicsExposeEvent on LP64: x, y, width and height at 40, 44, 48 and 52, as in an Expose event.
    [UnmanagedCallersOnly]
    private static int Converted(IntPtr display, byte* xevent, byte* wire)
    {
        var converted = ((delegate* unmanaged<IntPtr, byte*, byte*, int>)PreviousConverter)(display, xevent, wire);
        if (converted != 0)
        {
            var part = (int*)(xevent + 40);
            var r = new RectF(part[0], part[1], part[2], part[3]);
            Lost = Lost?.Union(r) ?? r;
        }

        return converted;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XESetWireToEvent(IntPtr display, int eventNumber, IntPtr proc);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XCreateGC(IntPtr display, IntPtr drawable, nuint mask, IntPtr values);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetGraphicsExposures(IntPtr display, IntPtr gc, int exposures);

    [LibraryImport("libX11.so.6")]
    private static partial int XCopyArea(IntPtr display, IntPtr from, IntPtr to, IntPtr gc, int x, int y, uint width, uint height, int toX, int toY);

    [LibraryImport("libX11.so.6")]
    private static partial int XFreeGC(IntPtr display, IntPtr gc);
}
