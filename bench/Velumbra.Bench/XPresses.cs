using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velumbra.Bench;

/// <summary>
/// Presses a pointer button in another process's window through the X server's test extension, as a person's press
/// arrives there, and says when each press left for the server, so it can be set against when the app took it.
/// </summary>
internal sealed partial class XPresses : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string XTest = "libXtst.so.6";

    private readonly nint _display;
    private readonly nint _root;

    public XPresses(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == 0)
            throw new InvalidOperationException($"Cannot open X display {display}.");
        _root = XDefaultRootWindow(_display);
    }

    /// <summary>
    /// Moves the pointer to (<paramref name="x"/>, <paramref name="y"/>) in <paramref name="window"/> and presses and
    /// releases the first button; returns the <see cref="Stopwatch"/> time just before the press was sent.
    /// </summary>
    public long Click(nint window, int x, int y)
    {
        if (!XTranslateCoordinates(_display, window, _root, x, y, out var rootX, out var rootY, out _))
            throw new InvalidOperationException("The window is not on the display's screen.");
        XTestFakeMotionEvent(_display, -1, rootX, rootY, 0);
        XSync(_display, false);
        var at = Stopwatch.GetTimestamp();
        XTestFakeButtonEvent(_display, 1, true, 0);
        XFlush(_display);
        XTestFakeButtonEvent(_display, 1, false, 0);
        XFlush(_display);
        return at;
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XTranslateCoordinates(nint display, nint from, nint to, int x, int y, out int toX, out int toY, out nint child);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(XTest)]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    [LibraryImport(XTest)]
    private static partial int XTestFakeButtonEvent(nint display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, ulong delay);
}
