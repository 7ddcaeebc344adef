using System.Runtime.InteropServices;

namespace Velumbra.Bench.Peers;

/// <summary>
/// The little of Xlib the peer bench needs to watch another process's window from outside, the same way for every
/// program: find its top-level window by _NET_WM_PID, read its pixels, and ping it as a window manager does.
/// </summary>
internal sealed partial class XDisplay : IDisposable
{
    private const string Lib = "libX11.so.6";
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
    private readonly nint _event = Marshal.AllocHGlobal(EventSize);
    private readonly nint _attributes = Marshal.AllocHGlobal(256);

    public XDisplay(string name)
    {
        _display = XOpenDisplay(name);
        if (_display == 0)
            throw new InvalidOperationException($"Cannot open X display {name}.");
        _root = XDefaultRootWindow(_display);
        _pidAtom = XInternAtom(_display, "_NET_WM_PID", false);
        _protocolsAtom = XInternAtom(_display, "WM_PROTOCOLS", false);
        _pingAtom = XInternAtom(_display, "_NET_WM_PING", false);
        // Replies to pings go to the root window with this mask.
        XSelectInput(_display, _root, SubstructureNotifyMask);
    }

    /// <summary>The largest viewable top-level window of process <paramref name="pid"/>, or 0.</summary>
    public nint WindowOf(int pid)
    {
        if (XQueryTree(_display, _root, out _, out _, out var children, out var count) == 0)
            return 0;
        nint best = 0;
        var bestArea = 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = Marshal.ReadIntPtr(children, i * nint.Size);
                if (PidOf(w) != pid || XGetWindowAttributes(_display, w, _attributes) == 0)
                    continue;
                var (width, height) = (Marshal.ReadInt32(_attributes, 8), Marshal.ReadInt32(_attributes, 12));
                if (Marshal.ReadInt32(_attributes, 92) == IsViewable && width * height > bestArea)
                    (best, bestArea) = (w, width * height);
            }
        }
        finally
        {
            if (children != 0)
                XFree(children);
        }

        return best;
    }

    /// <summary>A hash of the window's pixels as the screen shows them, or null when it cannot be read.</summary>
    public ulong? PixelHash(nint window)
    {
        if (XGetWindowAttributes(_display, window, _attributes) == 0)
            return null;
        var (x, y, width, height) = (Marshal.ReadInt32(_attributes, 0), Marshal.ReadInt32(_attributes, 4), Marshal.ReadInt32(_attributes, 8), Marshal.ReadInt32(_attributes, 12));
        // Read from the root so that what is read is what is on the screen, however the program draws.
        var image = XGetImage(_display, _root, x, y, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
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
            XDestroyImage(image);
        }
    }

    /// <summary>Sends _NET_WM_PING with <paramref name="serial"/> as its timestamp; a live main loop answers it.</summary>
    public void Ping(nint window, long serial)
    {
        var e = new byte[EventSize];
        BitConverter.TryWriteBytes(e.AsSpan(0), ClientMessage);
        BitConverter.TryWriteBytes(e.AsSpan(32), (long)window);
        BitConverter.TryWriteBytes(e.AsSpan(40), (long)_protocolsAtom);
        BitConverter.TryWriteBytes(e.AsSpan(48), 32);
        BitConverter.TryWriteBytes(e.AsSpan(56), (long)_pingAtom);
        BitConverter.TryWriteBytes(e.AsSpan(64), serial);
        BitConverter.TryWriteBytes(e.AsSpan(72), (long)window);
        Marshal.Copy(e, 0, _event, EventSize);
        XSendEvent(_display, window, false, 0, _event);
        XFlush(_display);
    }

    /// <summary>The timestamps of the ping answers that arrived since the last call.</summary>
    public IEnumerable<long> Answers()
    {
        var answers = new List<long>();
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event, 0) == ClientMessage && Marshal.ReadInt64(_event, 56) == _pingAtom)
                answers.Add(Marshal.ReadInt64(_event, 64));
        }

        return answers;
    }

    public void Dispose()
    {
        XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
        Marshal.FreeHGlobal(_attributes);
    }

    private int PidOf(nint window)
    {
        if (XGetWindowProperty(_display, window, _pidAtom, 0, 1, false, 0, out _, out var format, out var items, out _, out var value) != 0 || value == 0)
            return -1;
        try
        {
            return format == 32 && items == 1 ? (int)Marshal.ReadInt64(value) : -1;
        }
        finally
        {
            XFree(value);
        }
    }

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(Lib)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(Lib)]
    private static partial int XSelectInput(nint display, nint window, long mask);

    [LibraryImport(Lib)]
    private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);

    [LibraryImport(Lib)]
    private static partial int XGetWindowAttributes(nint display, nint window, nint attributes);

    [LibraryImport(Lib)]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, long offset, long length, [MarshalAs(UnmanagedType.Bool)] bool delete, nint type, out nint actualType, out int format, out ulong items, out ulong after, out nint value);

    [LibraryImport(Lib)]
    private static partial nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [LibraryImport(Lib)]
    private static partial int XDestroyImage(nint image);

    [LibraryImport(Lib)]
    private static partial int XSendEvent(nint display, nint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, nint e);

    [LibraryImport(Lib)]
    private static partial int XFlush(nint display);

    [LibraryImport(Lib)]
    private static partial int XPending(nint display);

    [LibraryImport(Lib)]
    private static partial int XNextEvent(nint display, nint e);

    [LibraryImport(Lib)]
    private static partial int XFree(nint data);
}
