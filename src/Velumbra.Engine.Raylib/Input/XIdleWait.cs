using System.Diagnostics;
using System.Runtime.InteropServices;
using Velumbra.Engine.Hosting;

namespace Velumbra.Engine.Raylib.Input;

/// <summary>
/// The window's idle wait: a poll on the window's X connection and on an eventfd that <see cref="Wake"/> writes, so a
/// press is seen the moment it arrives and a worker's result the moment it is ready. raylib's own event waiting has no
/// time-out and no way to be woken, and GLFW's timed wait is not exported by the library raylib ships.
/// </summary>
/// <remarks>Waits on the main thread, on the connection the GL context uses; the events are then taken by raylib's poll.</remarks>
/// <param name="frameOwed">True when something was taken from the connection that no frame has handled yet (input, a close request): the wait then ends at once.</param>
/// <param name="exposures">A further descriptor that ends the wait when readable (the window's lost parts), -1 for none.</param>
internal sealed unsafe partial class XIdleWait(Func<bool> frameOwed, Func<int> exposures) : IIdleWait, IDisposable
{
    private const int QueuedAfterReading = 1;
    private const int QueuedAfterFlush = 2;
    private const short PollIn = 1;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;

    private readonly int _wake = eventfd(0, NonBlocking | CloseOnExec);

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    public void Wait(TimeSpan? timeout)
    {
        var display = Display();
        // Events Xlib already read (or that are readable now) would not wake the poll below, nor would what was taken
        // from the connection that no frame has handled yet.
        if (frameOwed() || (display != IntPtr.Zero && XEventsQueued(display, QueuedAfterFlush) > 0))
            return;
        Span<PollFd> fds =
        [
            new() { Fd = _wake, Events = PollIn },
            new() { Fd = display != IntPtr.Zero ? XConnectionNumber(display) : -1, Events = PollIn },
            new() { Fd = exposures(), Events = PollIn },
        ];
        var ms = timeout is { } t ? (int)Math.Clamp(Math.Ceiling(t.TotalMilliseconds), 0, int.MaxValue) : -1;
        _ = poll(ref MemoryMarshal.GetReference(fds), (nuint)fds.Length, ms);
        if ((fds[0].Revents & PollIn) != 0)
        {
            long count;
            _ = read(_wake, &count, sizeof(long));
        }
    }

    /// <summary>
    /// Sleeps out a paced frame's rest, ended early by a press, a release, a wheel notch or a key: the next frame then
    /// answers it at once instead of up to a frame later. Pointer motion and workers' wakes keep for the frame that
    /// comes on time, so moving the pointer does not drive frames faster than the pace.
    /// </summary>
    public void RestUntilPress(TimeSpan rest)
    {
        var display = Display();
        if (display == IntPtr.Zero)
        {
            Thread.Sleep(rest);
            return;
        }

        var start = Stopwatch.GetTimestamp();
        while (!XInputEvents.HasPendingPress)
        {
            var left = rest - Stopwatch.GetElapsedTime(start);
            if (left <= TimeSpan.Zero)
                return;
            var fd = new PollFd { Fd = XConnectionNumber(display), Events = PollIn };
            if (poll(ref fd, 1, (int)Math.Ceiling(left.TotalMilliseconds)) <= 0)
                return;
            // Reading the connection turns its events into Xlib's queue, through the hook that records them.
            _ = XEventsQueued(display, QueuedAfterReading);
        }
    }

    public void Wake()
    {
        long one = 1;
        _ = write(_wake, &one, sizeof(long));
    }

    public void Dispose() => close(_wake);

    private static IntPtr Display()
    {
        try
        {
            return glXGetCurrentDisplay();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libX11.so.6")]
    private static partial int XEventsQueued(IntPtr display, int mode);

    [LibraryImport("libX11.so.6")]
    private static partial int XConnectionNumber(IntPtr display);

    [LibraryImport("libc")]
    private static partial int poll(ref PollFd fds, nuint count, int timeout);

    [LibraryImport("libc")]
    private static partial int eventfd(uint initial, int flags);

    [LibraryImport("libc")]
    private static unsafe partial nint read(int fd, void* buffer, nuint count);

    [LibraryImport("libc")]
    private static unsafe partial nint write(int fd, void* buffer, nuint count);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
