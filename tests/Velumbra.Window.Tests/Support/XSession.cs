using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velumbra.Window.Tests.Support;

/// <summary>
/// A client of the test's X server that acts like a person at the keyboard and mouse: it finds the app's window,
/// moves and clicks the pointer, turns the wheel and types through the XTEST extension (real input events, not
/// synthetic ones), and asks the window to close the way a window manager's close button does.
/// </summary>
public sealed unsafe partial class XSession : IDisposable
{
    // Events apart by more than a frame, so the window sees each press and release in a frame of its own.
    private static readonly TimeSpan Gap = TimeSpan.FromMilliseconds(60);

    private readonly IntPtr _display;
    private readonly Dictionary<char, byte> _borrowed = [];

    public XSession(string displayName)
    {
        _display = XOpenDisplay(displayName);
        if (_display == IntPtr.Zero)
            throw new InvalidOperationException($"Could not open the X display {displayName}.");
    }

    /// <summary>The top-level window titled <paramref name="title"/>, waiting for it to appear.</summary>
    public IntPtr WaitForWindow(string title, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (FindWindow(title) is var w and not 0)
                return w;
            Thread.Sleep(100);
        }

        throw new TimeoutException($"No window titled '{title}' appeared within {limit.TotalSeconds:0} s.");
    }

    /// <summary>Clicks at (x, y) in the window's coordinates.</summary>
    public void Click(IntPtr window, int x, int y)
    {
        MoveTo(window, x, y);
        Button(1, true);
        Button(1, false);
    }

    /// <summary>
    /// Clicks <paramref name="times"/> times at (x, y) with no pause at all: every press and release reaches the
    /// server at once, within one frame of the window, as a quick tap on a touchpad does.
    /// </summary>
    public void QuickClick(IntPtr window, int x, int y, int times)
    {
        MoveTo(window, x, y);
        for (var i = 0; i < times; i++)
        {
            _ = XTestFakeButtonEvent(_display, 1, 1, 0);
            _ = XTestFakeButtonEvent(_display, 1, 0, 0);
        }

        Pause();
    }

    /// <summary>Presses at (fromX, y), moves to (toX, y) in <paramref name="steps"/> moves and releases there.</summary>
    public void Drag(IntPtr window, int fromX, int toX, int y, int steps = 12)
    {
        MoveTo(window, fromX, y);
        Button(1, true);
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(window, fromX + (toX - fromX) * i / steps, y);
            Thread.Sleep(15);
        }
        Button(1, false);
    }

    public void MoveTo(IntPtr window, int x, int y)
    {
        _ = XTranslateCoordinates(_display, window, XDefaultRootWindow(_display), x, y, out var rx, out var ry, out _);
        _ = XTestFakeMotionEvent(_display, -1, rx, ry, 0);
        Pause();
    }

    /// <summary>
    /// Sets the desktop's resources as <c>xrdb</c> would (the root window's RESOURCE_MANAGER), e.g. "Xft.dpi: 192";
    /// clients read them when they connect.
    /// </summary>
    public void SetResources(string resources)
    {
        const int propModeReplace = 0;
        var bytes = System.Text.Encoding.UTF8.GetBytes(resources);
        fixed (byte* data = bytes)
            _ = XChangeProperty(_display, XDefaultRootWindow(_display), XInternAtom(_display, "RESOURCE_MANAGER", 0), XaString, 8, propModeReplace, data, bytes.Length);
        _ = XSync(_display, 0);
    }

    /// <summary>Turns the wheel by <paramref name="notches"/>; positive is towards the person (down the list).</summary>
    public void Wheel(int notches)
    {
        var button = notches > 0 ? 5u : 4u;
        for (var i = 0; i < Math.Abs(notches); i++)
        {
            Button(button, true);
            Button(button, false);
        }
    }

    /// <summary>
    /// Maps spare keycodes to the letters of <paramref name="text"/> that the keymap lacks. Call it before the app
    /// connects: a client reads the keymap when it opens the display.
    /// </summary>
    public void PrepareKeys(string text)
    {
        foreach (var c in text)
            _ = KeycodeFor(char.ToLowerInvariant(c));
    }

    /// <summary>Types <paramref name="text"/> (Latin-1 characters, prepared with <see cref="PrepareKeys"/> when the keymap lacks them).</summary>
    public void Type(string text)
    {
        foreach (var c in text)
            TypeOne(c, pause: true);
    }

    /// <summary>
    /// Types <paramref name="text"/> with no pause at all, a tab character pressing Tab: every key press and release
    /// reaches the server at once, within one frame of the window.
    /// </summary>
    public void TypeAtOnce(string text)
    {
        foreach (var c in text)
        {
            if (c == '\t')
            {
                var tab = XKeysymToKeycode(_display, 0xFF09);
                Key(tab, true, pause: false);
                Key(tab, false, pause: false);
            }
            else
            {
                TypeOne(c, pause: false);
            }
        }

        Pause();
    }

    /// <summary>Resizes the window, as a person dragging its border does.</summary>
    public void Resize(IntPtr window, int width, int height)
    {
        _ = XResizeWindow(_display, window, (uint)width, (uint)height);
        Pause();
    }

    /// <summary>Presses and releases a key by its X keysym name's value (0xFF08 BackSpace, 0xFF09 Tab, 0xFF0D Return).</summary>
    public void Tap(long keysym)
    {
        var keycode = XKeysymToKeycode(_display, keysym);
        if (keycode == 0)
            throw new InvalidOperationException($"The X keymap has no key for keysym 0x{keysym:X}.");
        Key(keycode, true);
        Key(keycode, false);
    }

    /// <summary>The same with Shift held (Shift+Tab).</summary>
    public void TapShifted(long keysym)
    {
        Key(ShiftKeycode, true);
        Tap(keysym);
        Key(ShiftKeycode, false);
    }

    /// <summary>
    /// Minimises the window: asks for the iconic state and unmaps it, which is what a window manager does on the
    /// request (the test screen runs none).
    /// </summary>
    public void Iconify(IntPtr window)
    {
        _ = XIconifyWindow(_display, window, 0);
        _ = XUnmapWindow(_display, window);
        _ = XSync(_display, 0);
    }

    /// <summary>The window's class (the second word of WM_CLASS), which a desktop entry's StartupWMClass names.</summary>
    public string? ClassOf(IntPtr window)
    {
        var hint = new XClassHint();
        if (XGetClassHint(_display, window, ref hint) == 0)
            return null;
        var name = Marshal.PtrToStringUTF8(hint.ResClass);
        _ = XFree(hint.ResName);
        _ = XFree(hint.ResClass);
        return name;
    }

    /// <summary>Asks the window to close (WM_DELETE_WINDOW), as a window manager's close button does.</summary>
    public void Close(IntPtr window)
    {
        var protocols = XInternAtom(_display, "WM_PROTOCOLS", 0);
        var delete = XInternAtom(_display, "WM_DELETE_WINDOW", 0);
        var e = new XClientMessageEvent
        {
            Type = ClientMessage,
            Window = window,
            MessageType = protocols,
            Format = 32,
            Data0 = (long)delete,
        };
        _ = XSendEvent(_display, window, 0, 0, ref e);
        _ = XFlush(_display);
    }

    /// <summary>
    /// Covers the window with a black one and takes that away again, as a dialog passing over it does: the window is
    /// sent an expose, and shows black until it draws again.
    /// </summary>
    public void Expose(IntPtr window)
    {
        var (width, height) = Size(window);
        Cover(window, 0, 0, width, height);
    }

    /// <summary>The same over the rectangle at (x, y) of the window only.</summary>
    public void Cover(IntPtr window, int x, int y, int width, int height)
    {
        using (Covering(window, x, y, width, height))
            Pause();
    }

    /// <summary>A black window over the rectangle at (x, y) of the window until the result is disposed.</summary>
    public IDisposable Covering(IntPtr window, int x, int y, int width, int height)
    {
        var root = XDefaultRootWindow(_display);
        _ = XTranslateCoordinates(_display, window, root, x, y, out var rootX, out var rootY, out _);
        var cover = XCreateSimpleWindow(_display, root, rootX, rootY, (uint)width, (uint)height, 0, 0, 0);
        _ = XMapRaised(_display, cover);
        _ = XSync(_display, 0);
        return new Uncover(() =>
        {
            _ = XDestroyWindow(_display, cover);
            _ = XSync(_display, 0);
        });
    }

    private sealed class Uncover(Action uncover) : IDisposable
    {
        public void Dispose() => uncover();
    }

    /// <summary>What the X server shows of the window now, as 0xRRGGBB pixels row by row.</summary>
    public (int Width, int Height, int[] Pixels) Capture(IntPtr window)
    {
        var (width, height) = Size(window);
        var image = XGetImage(_display, window, 0, 0, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
        if (image == null)
            throw new InvalidOperationException("The X server gave no image of the window.");
        try
        {
            var pixels = new int[width * height];
            for (var j = 0; j < height; j++)
                for (var i = 0; i < width; i++)
                    pixels[j * width + i] = (int)(XGetPixel(image, i, j) & 0xFFFFFF);
            return (width, height, pixels);
        }
        finally
        {
            _ = XDestroyImage(image);
        }
    }

    public void Dispose()
    {
        // Give back the keycodes borrowed for letters the keymap lacked.
        foreach (var keycode in _borrowed.Values)
        {
            var none = 0L;
            _ = XChangeKeyboardMapping(_display, keycode, 1, &none, 1);
        }

        _ = XSync(_display, 0);
        _ = XCloseDisplay(_display);
    }

    private IntPtr FindWindow(string title)
    {
        var root = XDefaultRootWindow(_display);
        if (XQueryTree(_display, root, out _, out _, out var children, out var count) == 0)
            return IntPtr.Zero;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = children[i];
                if (XFetchName(_display, w, out var name) != 0 && name != IntPtr.Zero)
                {
                    var found = Marshal.PtrToStringUTF8(name);
                    _ = XFree(name);
                    if (found == title)
                        return w;
                }
            }

            return IntPtr.Zero;
        }
        finally
        {
            if (children != null)
                _ = XFree((IntPtr)children);
        }
    }

    private byte KeycodeFor(char c)
    {
        if (_borrowed.TryGetValue(c, out var borrowed))
            return borrowed;
        long keysym = c;
        var keycode = XKeysymToKeycode(_display, keysym);
        if (keycode != 0)
        {
            // Only the unshifted symbol of a key is typed without a modifier.
            var first = XKeycodeToFirstKeysym(keycode);
            if (first == keysym)
                return keycode;
        }

        keycode = SpareKeycode();
        _ = XChangeKeyboardMapping(_display, keycode, 1, &keysym, 1);
        _ = XSync(_display, 0);
        _borrowed[c] = keycode;
        return keycode;
    }

    private long XKeycodeToFirstKeysym(byte keycode)
    {
        var map = XGetKeyboardMapping(_display, keycode, 1, out var perKeycode);
        if (map == null)
            return 0;
        var first = perKeycode > 0 ? map[0] : 0;
        _ = XFree((IntPtr)map);
        return first;
    }

    private byte SpareKeycode()
    {
        _ = XDisplayKeycodes(_display, out var min, out var max);
        for (var k = max; k >= min; k--)
        {
            if (_borrowed.ContainsValue((byte)k))
                continue;
            var map = XGetKeyboardMapping(_display, (byte)k, 1, out var perKeycode);
            var empty = true;
            for (var i = 0; i < perKeycode; i++)
                empty &= map[i] == 0;
            _ = XFree((IntPtr)map);
            if (empty)
                return (byte)k;
        }

        throw new InvalidOperationException("The X keymap has no spare keycode to type a letter it lacks.");
    }

    private (int Width, int Height) Size(IntPtr window)
    {
        _ = XGetGeometry(_display, window, out _, out _, out _, out var width, out var height, out _, out _);
        return ((int)width, (int)height);
    }

    private void TypeOne(char c, bool pause)
    {
        if (c > 0xFF)
            throw new ArgumentException($"'{c}' is beyond Latin-1, whose keysyms are the character codes.", nameof(c));
        // X gives a key with one letter both cases, so capitals are the lower-case key with Shift held.
        var shift = char.IsUpper(c);
        var keycode = KeycodeFor(shift ? char.ToLowerInvariant(c) : c);
        if (shift)
            Key(ShiftKeycode, true, pause);
        Key(keycode, true, pause);
        Key(keycode, false, pause);
        if (shift)
            Key(ShiftKeycode, false, pause);
    }

    private byte ShiftKeycode => XKeysymToKeycode(_display, ShiftL);

    private void Button(uint button, bool press)
    {
        _ = XTestFakeButtonEvent(_display, button, press ? 1 : 0, 0);
        Pause();
    }

    private void Key(byte keycode, bool press, bool pause = true)
    {
        _ = XTestFakeKeyEvent(_display, keycode, press ? 1 : 0, 0);
        if (pause)
            Pause();
    }

    private void Pause()
    {
        _ = XFlush(_display);
        Thread.Sleep(Gap);
    }

    private const int ClientMessage = 33;
    private const int ZPixmap = 2;
    private const long ShiftL = 0xFFE1;

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public ulong Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public IntPtr Window;
        [FieldOffset(40)] public IntPtr MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public long Data0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr* children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(IntPtr display, IntPtr window, out IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetClassHint(IntPtr display, IntPtr window, ref XClassHint hint);

    [StructLayout(LayoutKind.Sequential)]
    private struct XClassHint
    {
        public IntPtr ResName;
        public IntPtr ResClass;
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XTranslateCoordinates(IntPtr display, IntPtr from, IntPtr to, int x, int y, out int toX, out int toY, out IntPtr child);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, IntPtr window, int propagate, long mask, ref XClientMessageEvent e);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    // The predefined atom of the STRING type.
    private static readonly IntPtr XaString = 31;

    [LibraryImport("libX11.so.6")]
    private static partial int XChangeProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr type, int format, int mode, byte* data, int elements);

    [LibraryImport("libX11.so.6")]
    private static partial int XResizeWindow(IntPtr display, IntPtr window, uint width, uint height);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XIconifyWindow(IntPtr display, IntPtr window, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XUnmapWindow(IntPtr display, IntPtr window);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, long keysym);

    [LibraryImport("libX11.so.6")]
    private static partial long* XGetKeyboardMapping(IntPtr display, byte firstKeycode, int count, out int keysymsPerKeycode);

    [LibraryImport("libX11.so.6")]
    private static partial int XChangeKeyboardMapping(IntPtr display, int firstKeycode, int keysymsPerKeycode, long* keysyms, int count);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayKeycodes(IntPtr display, out int min, out int max);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XCreateSimpleWindow(IntPtr display, IntPtr parent, int x, int y, uint width, uint height, uint borderWidth, ulong border, ulong background);

    [LibraryImport("libX11.so.6")]
    private static partial int XMapRaised(IntPtr display, IntPtr window);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyWindow(IntPtr display, IntPtr window);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport("libX11.so.6")]
    private static partial void* XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XGetPixel(void* image, int x, int y);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyImage(void* image);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
}
