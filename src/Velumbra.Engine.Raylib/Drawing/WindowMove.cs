using System.Runtime.InteropServices;

namespace Velumbra.Engine.Raylib.Drawing;

/// <summary>
/// Moves a rectangle of what the window shows within the window, in the X server (a copy of its own pixels there),
/// so that a scrolled list reaches the screen without its pixels going through the rasteriser again: only the strips
/// the move cannot bring are copied from the back buffer.
/// </summary>
/// <remarks>
/// The window is the one of this process (its _NET_WM_PID) with the canvas's size: raylib hands out the GL drawable,
/// not the X window. What the window shows is its last frame, so the move lands the pixels of the new one; where part
/// of the window was covered on a desktop without a compositor the copy has nothing to bring, and a change of focus
/// shows the whole canvas again.
/// </remarks>
internal sealed unsafe partial class WindowMove : IDisposable
{
    private const int PropertyCardinal = 6;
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
    public static WindowMove? TryOpen(IntPtr display, int width, int height)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == IntPtr.Zero)
            return null;
        var window = Find(display, XDefaultRootWindow(display), pidAtom, Environment.ProcessId, width, height, depth: 0);
        return window == IntPtr.Zero ? null : new WindowMove(display, window);
    }

    /// <summary>Moves the rectangle at (x, y), in window pixels from the top left, down by <paramref name="dy"/>.</summary>
    public void Move(int x, int y, int width, int height, int dy)
    {
        if (width > 0 && height > 0)
            XCopyArea(_display, _window, _window, _gc, x, y, (uint)width, (uint)height, x, y + dy);
    }

    public void Dispose() => XFreeGC(_display, _gc);

    // A window manager puts the window inside a frame of its own: the search goes a few levels down.
    private static IntPtr Find(IntPtr display, IntPtr parent, IntPtr pidAtom, int pid, int width, int height, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out var children, out var count) == 0 || children == null)
            return IntPtr.Zero;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = children[i];
                if (OwnerPid(display, w, pidAtom) == pid
                    && XGetGeometry(display, w, out _, out _, out _, out var ww, out var wh, out _, out _) != 0 && ww == width && wh == height)
                    return w;
            }

            if (depth < 3)
                for (var i = 0; i < count; i++)
                    if (Find(display, children[i], pidAtom, pid, width, height, depth + 1) is var found && found != IntPtr.Zero)
                        return found;
            return IntPtr.Zero;
        }
        finally
        {
            XFree(children);
        }
    }

    private static long OwnerPid(IntPtr display, IntPtr window, IntPtr pidAtom)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, PropertyCardinal, out _, out var format, out var items, out _, out var data) != 0 || data == null)
            return -1;
        try
        {
            // Format 32 comes as C longs.
            return format == 32 && items == 1 ? *(long*)data : -1;
        }
        finally
        {
            XFree(data);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr* children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length, int delete, nint type,
        out IntPtr actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y, out uint width, out uint height,
        out uint border, out uint depth);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XCreateGC(IntPtr display, IntPtr drawable, nuint mask, IntPtr values);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetGraphicsExposures(IntPtr display, IntPtr gc, int exposures);

    [LibraryImport("libX11.so.6")]
    private static partial int XCopyArea(IntPtr display, IntPtr from, IntPtr to, IntPtr gc, int x, int y, uint width, uint height, int toX, int toY);

    [LibraryImport("libX11.so.6")]
    private static partial int XFreeGC(IntPtr display, IntPtr gc);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(void* data);
}
