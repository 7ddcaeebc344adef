using System.Runtime.InteropServices;

namespace Velumbra.Engine.Raylib.Drawing;

/// <summary>
/// Finds the X window of this process: raylib hands out the GL drawable, not the X window, so it is the one whose
/// _NET_WM_PID is this process and whose size is the canvas's.
/// </summary>
internal static unsafe partial class ProcessWindow
{
    private const int PropertyCardinal = 6;

    /// <summary>Zero where there is no X window of this process of that size on <paramref name="display"/>.</summary>
    public static IntPtr Find(IntPtr display, int width, int height)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        return pidAtom == IntPtr.Zero ? IntPtr.Zero : Find(display, XDefaultRootWindow(display), pidAtom, Environment.ProcessId, width, height, depth: 0);
    }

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
    private static partial int XFree(void* data);
}
