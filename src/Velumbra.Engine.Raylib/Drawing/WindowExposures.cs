using System.Runtime.InteropServices;
using Velumbra.Engine.UI.Drawing;

namespace Velumbra.Engine.Raylib.Drawing;

/// <summary>
/// The parts of the window the X server says it lost (Expose events): where another window covered it and went away
/// on a desktop without a compositor. GLFW takes those events on its own connection and raylib does nothing with them,
/// so the window selects them again on a connection of its own (every client may), and the idle wait wakes on it.
/// </summary>
/// <remarks>Main thread only.</remarks>
internal sealed unsafe partial class WindowExposures : IDisposable
{
    private const long ExposureMask = 1L << 15;
    private const int Expose = 12;
    private readonly IntPtr _display;

    private WindowExposures(IntPtr display) => _display = display;

    /// <summary>The connection's descriptor, readable when an exposure may be waiting.</summary>
    public int Descriptor => XConnectionNumber(_display);

    /// <summary>
    /// Null where the window's GL context is not on X or this process has no X window of that size there (yet).
    /// </summary>
    public static WindowExposures? TryOpen(int width, int height)
    {
        IntPtr gl;
        try
        {
            gl = glXGetCurrentDisplay();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }

        if (gl == IntPtr.Zero || ProcessWindow.Find(gl, width, height) is var window && window == IntPtr.Zero)
            return null;
        var display = XOpenDisplay(XDisplayString(gl));
        if (display == IntPtr.Zero)
            return null;
        // The event mask is per client: GLFW's own selection on its connection stays as it is.
        _ = XSelectInput(display, window, ExposureMask);
        _ = XFlush(display);
        return new WindowExposures(display);
    }

    /// <summary>The smallest rectangle holding every part exposed since the last call, in window pixels from the top left; null when none.</summary>
    public RectF? Take()
    {
        RectF? lost = null;
        var e = stackalloc long[24];
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, e);
            if (*(int*)e != Expose)
                continue;
            var part = (int*)((byte*)e + 40);
            var r = new RectF(part[0], part[1], part[2], part[3]);
            lost = lost?.Union(r) ?? r;
        }

        return lost;
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDisplayString(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSelectInput(IntPtr display, IntPtr window, long mask);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, long* e);

    [LibraryImport("libX11.so.6")]
    private static partial int XConnectionNumber(IntPtr display);
}
