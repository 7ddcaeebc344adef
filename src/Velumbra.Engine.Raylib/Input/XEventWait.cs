using System.Runtime.InteropServices;

namespace Velumbra.Engine.Raylib.Input;

/// <summary>
/// Blocks until the window's X connection has an event or a time-out passes: the idle frame loop sleeps here instead
/// of polling, so a press is seen the moment it arrives. raylib's own event waiting has no time-out (it would hold the
/// loop past a due timer), and GLFW's timed wait is not exported by the library raylib ships.
/// </summary>
/// <remarks>Main thread only, on the connection the GL context uses; the events are then taken by raylib's poll.</remarks>
internal static partial class XEventWait
{
    private const int QueuedAfterFlush = 2;
    private const short PollIn = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    /// <summary>False where there is no X connection to wait on; the caller then sleeps instead.</summary>
    public static bool TryWait(TimeSpan timeout)
    {
        IntPtr display;
        try
        {
            display = glXGetCurrentDisplay();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }

        if (display == IntPtr.Zero)
            return false;
        // Events Xlib already read (or that are readable now) would not wake the poll below.
        if (XEventsQueued(display, QueuedAfterFlush) > 0)
            return true;
        var fds = new PollFd { Fd = XConnectionNumber(display), Events = PollIn };
        _ = poll(ref fds, 1, (int)Math.Clamp(Math.Ceiling(timeout.TotalMilliseconds), 0, int.MaxValue));
        return true;
    }

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libX11.so.6")]
    private static partial int XEventsQueued(IntPtr display, int mode);

    [LibraryImport("libX11.so.6")]
    private static partial int XConnectionNumber(IntPtr display);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int poll(ref PollFd fds, nuint count, int timeout);
}
