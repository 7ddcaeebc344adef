using System.Runtime.InteropServices;

namespace Velumbra.Bench.Peers;

/// <summary>
/// The little of Xlib the peer bench needs to watch another process's window from outside, the same way for every
/// program: find its top-level window by _NET_WM_PID, read its pixels, ping it as a window manager does, and press
/// and turn the wheel through the X server as a mouse does (XTest), so every program gets its input the same way.
/// </summary>
internal sealed class XDisplay : IDisposable
{
    private const long SubstructureNotifyMask = 1L << 19;
    private const int ClientMessage = 33;
    private const int ZPixmap = 2;
    private const int IsViewable = 2;
    private const int EventSize = 192;

    private readonly nint _display;
    private readonly nint _root;
    private readonly nint _pidAtom;
    private readonly nint _protocolsAtom;
    private readonly nint _pingAtom;
    private readonly nint _deleteAtom;
    private readonly nint _event = Marshal.AllocHGlobal(EventSize);
    private readonly nint _attributes = Marshal.AllocHGlobal(256);

    public XDisplay(string name)
    {
        _display = Xlib.XOpenDisplay(name);
        if (_display == 0)
            throw new InvalidOperationException($"Cannot open X display {name}.");
        _root = Xlib.XDefaultRootWindow(_display);
        _pidAtom = Xlib.XInternAtom(_display, "_NET_WM_PID", false);
        _protocolsAtom = Xlib.XInternAtom(_display, "WM_PROTOCOLS", false);
        _pingAtom = Xlib.XInternAtom(_display, "_NET_WM_PING", false);
        _deleteAtom = Xlib.XInternAtom(_display, "WM_DELETE_WINDOW", false);
        // Replies to pings go to the root window with this mask.
        Xlib.XSelectInput(_display, _root, SubstructureNotifyMask);
    }

    /// <summary>The largest viewable top-level window of process <paramref name="pid"/>, or 0.</summary>
    public nint WindowOf(int pid)
    {
        if (Xlib.XQueryTree(_display, _root, out _, out _, out var children, out var count) == 0)
            return 0;
        nint best = 0;
        var bestArea = 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = Marshal.ReadIntPtr(children, i * nint.Size);
                if (PidOf(w) != pid || Xlib.XGetWindowAttributes(_display, w, _attributes) == 0)
                    continue;
                var (width, height) = (Marshal.ReadInt32(_attributes, 8), Marshal.ReadInt32(_attributes, 12));
                if (Marshal.ReadInt32(_attributes, 92) == IsViewable && width * height > bestArea)
                    (best, bestArea) = (w, width * height);
            }
        }
        finally
        {
            if (children != 0)
                Xlib.XFree(children);
        }

        return best;
    }

    /// <summary>The window's rectangle on the screen (no window manager reparents it on the bench's screen).</summary>
    public (int X, int Y, int Width, int Height) Bounds(nint window)
    {
        if (Xlib.XGetWindowAttributes(_display, window, _attributes) == 0)
            throw new InvalidOperationException("The window's attributes cannot be read: it is gone.");
        return (Marshal.ReadInt32(_attributes, 0), Marshal.ReadInt32(_attributes, 4), Marshal.ReadInt32(_attributes, 8), Marshal.ReadInt32(_attributes, 12));
    }

    /// <summary>Moves the pointer to screen pixels.</summary>
    public void MoveTo(int x, int y)
    {
        Xlib.XTestFakeMotionEvent(_display, -1, x, y, 0);
        Xlib.XFlush(_display);
    }

    /// <summary>Presses and releases a button where the pointer is, at once: 1 the left button, 4 and 5 the wheel up and down.</summary>
    public void Click(uint button)
    {
        Xlib.XTestFakeButtonEvent(_display, button, true, 0);
        Xlib.XTestFakeButtonEvent(_display, button, false, 0);
        Xlib.XFlush(_display);
    }

    /// <summary>Presses (or releases) a button where the pointer is.</summary>
    public void Button(uint button, bool down)
    {
        Xlib.XTestFakeButtonEvent(_display, button, down, 0);
        Xlib.XFlush(_display);
    }

    /// <summary>A hash of the window's pixels as the screen shows them, or null when it cannot be read.</summary>
    public ulong? PixelHash(nint window)
    {
        if (Xlib.XGetWindowAttributes(_display, window, _attributes) == 0)
            return null;
        var (x, y, width, height) = (Marshal.ReadInt32(_attributes, 0), Marshal.ReadInt32(_attributes, 4), Marshal.ReadInt32(_attributes, 8), Marshal.ReadInt32(_attributes, 12));
        // Read from the root so that what is read is what is on the screen, however the program draws.
        var image = Xlib.XGetImage(_display, _root, x, y, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
        if (image == 0)
            return null;
        try
        {
            // XImage: width, height, xoffset, format (4 ints), data pointer at 16; bytes_per_line at 44.
            var data = Marshal.ReadIntPtr(image, 16);
            var stride = Marshal.ReadInt32(image, 44);
            unsafe
            {
                var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(new ReadOnlySpan<byte>((void*)data, stride * height));
                var hash = 14695981039346656037UL;
                foreach (var w in words)
                    hash = (hash ^ w) * 1099511628211UL;
                return hash;
            }
        }
        finally
        {
            Xlib.XDestroyImage(image);
        }
    }

    /// <summary>Sends _NET_WM_PING with <paramref name="serial"/> as its timestamp; a live main loop answers it.</summary>
    public void Ping(nint window, long serial) => SendProtocol(window, _pingAtom, serial);

    /// <summary>Asks the window to close, as its title bar's close button does through a window manager.</summary>
    public void Close(nint window) => SendProtocol(window, _deleteAtom, 0);

    private void SendProtocol(nint window, nint protocol, long time)
    {
        var e = new byte[EventSize];
        BitConverter.TryWriteBytes(e.AsSpan(0), ClientMessage);
        BitConverter.TryWriteBytes(e.AsSpan(32), (long)window);
        BitConverter.TryWriteBytes(e.AsSpan(40), (long)_protocolsAtom);
        BitConverter.TryWriteBytes(e.AsSpan(48), 32);
        BitConverter.TryWriteBytes(e.AsSpan(56), (long)protocol);
        BitConverter.TryWriteBytes(e.AsSpan(64), time);
        BitConverter.TryWriteBytes(e.AsSpan(72), (long)window);
        Marshal.Copy(e, 0, _event, EventSize);
        Xlib.XSendEvent(_display, window, false, 0, _event);
        Xlib.XFlush(_display);
    }

    /// <summary>The timestamps of the ping answers that arrived since the last call.</summary>
    public IEnumerable<long> Answers()
    {
        var answers = new List<long>();
        while (Xlib.XPending(_display) > 0)
        {
            Xlib.XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event, 0) == ClientMessage && Marshal.ReadInt64(_event, 56) == _pingAtom)
                answers.Add(Marshal.ReadInt64(_event, 64));
        }

        return answers;
    }

    public void Dispose()
    {
        Xlib.XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
        Marshal.FreeHGlobal(_attributes);
    }

    private int PidOf(nint window)
    {
        if (Xlib.XGetWindowProperty(_display, window, _pidAtom, 0, 1, false, 0, out _, out var format, out var items, out _, out var value) != 0 || value == 0)
            return -1;
        try
        {
            return format == 32 && items == 1 ? (int)Marshal.ReadInt64(value) : -1;
        }
        finally
        {
            Xlib.XFree(value);
        }
    }
}
