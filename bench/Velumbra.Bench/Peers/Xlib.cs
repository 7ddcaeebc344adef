using System.Runtime.InteropServices;

namespace Velumbra.Bench.Peers;

/// <summary>The calls of Xlib, XTest (synthetic input) and XDamage (drawing reports) the peer bench makes.</summary>
internal static partial class Xlib
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    private const string Xdamage = "libXdamage.so.1";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XOpenDisplay(string name);

    [LibraryImport(X11)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    public static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(X11)]
    public static partial int XSelectInput(nint display, nint window, long mask);

    [LibraryImport(X11)]
    public static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);

    [LibraryImport(X11)]
    public static partial int XGetWindowAttributes(nint display, nint window, nint attributes);

    [LibraryImport(X11)]
    public static partial int XGetWindowProperty(nint display, nint window, nint property, long offset, long length, [MarshalAs(UnmanagedType.Bool)] bool delete, nint type, out nint actualType, out int format, out ulong items, out ulong after, out nint value);

    [LibraryImport(X11)]
    public static partial nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [LibraryImport(X11)]
    public static partial int XDestroyImage(nint image);

    [LibraryImport(X11)]
    public static partial int XSendEvent(nint display, nint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, nint e);

    [LibraryImport(X11)]
    public static partial int XFlush(nint display);

    [LibraryImport(X11)]
    public static partial int XPending(nint display);

    [LibraryImport(X11)]
    public static partial int XNextEvent(nint display, nint e);

    [LibraryImport(X11)]
    public static partial int XFree(nint data);

    [LibraryImport(X11)]
    public static partial int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport(Xtst)]
    public static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    [LibraryImport(Xtst)]
    public static partial int XTestFakeButtonEvent(nint display, uint button, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);

    [LibraryImport(Xdamage)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool XDamageQueryExtension(nint display, out int eventBase, out int errorBase);

    [LibraryImport(Xdamage)]
    public static partial nint XDamageCreate(nint display, nint drawable, int level);

    [LibraryImport(Xdamage)]
    public static partial void XDamageSubtract(nint display, nint damage, nint repair, nint parts);

    [LibraryImport(Xdamage)]
    public static partial void XDamageDestroy(nint display, nint damage);
}
