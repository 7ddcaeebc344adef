using System.Runtime.InteropServices;

namespace Velumbra.Engine.Raylib.Input;

/// <summary>
/// Every key press and pointer motion, press and release the X server sends the window, in order, taken as Xlib turns
/// them from wire events into XEvents on the window's own display connection. raylib keeps only the button and key
/// state seen at each poll, so a press and release that arrive between two frames would otherwise be lost, and it
/// keeps keys and text apart, which loses their order.
/// </summary>
/// <remarks>
/// The display is the one the GL context is current on (the window's); the hook chains to Xlib's own converter, so
/// raylib still sees every event. Main thread only, as the window.
/// </remarks>
internal static unsafe partial class XInputEvents
{
    /// <summary>One event; <paramref name="Detail"/> is the button or the keycode, <paramref name="State"/> the modifiers held.</summary>
    public readonly record struct Event(int Type, int X, int Y, uint Detail, uint State)
    {
        public bool Shift => (State & ShiftMask) != 0;

        public bool Control => (State & ControlMask) != 0;
    }

    public const int KeyPress = 2, ButtonPress = 4, ButtonRelease = 5, MotionNotify = 6;
    private const uint ShiftMask = 1, ControlMask = 4;

    private static readonly List<Event> Pending = [];
    private static readonly IntPtr[] Previous = new IntPtr[MotionNotify + 1];
    private static IntPtr HookedDisplay;

    /// <summary>Hooks the window's display; false where there is none to hook (no GLX context on X11).</summary>
    public static bool Install()
    {
        if (HookedDisplay != IntPtr.Zero)
            return true;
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
        delegate* unmanaged<IntPtr, byte*, byte*, int> hook = &Converted;
        foreach (var type in (ReadOnlySpan<int>)[KeyPress, ButtonPress, ButtonRelease, MotionNotify])
            Previous[type] = XESetWireToEvent(display, type, (IntPtr)hook);
        HookedDisplay = display;
        return true;
    }

    /// <summary>True when events were received that <see cref="Drain"/> has not taken yet.</summary>
    public static bool HasPending
    {
        get
        {
            lock (Pending)
                return Pending.Count > 0;
        }
    }

    /// <summary>True when a key, a button press or release (a wheel notch is one) was received and not taken yet.</summary>
    public static bool HasPendingPress
    {
        get
        {
            lock (Pending)
                return Pending.Exists(e => e.Type != MotionNotify);
        }
    }

    /// <summary>Moves the events received since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void Drain(List<Event> into)
    {
        lock (Pending)
        {
            into.AddRange(Pending);
            Pending.Clear();
        }
    }

    /// <summary>The key's symbol without modifiers (its first level), such as 0xFF09 for Tab or 'a'.</summary>
    public static long Keysym(uint keycode) => XkbKeycodeToKeysym(HookedDisplay, (byte)keycode, 0, 0);

    // XKeyEvent, XButtonEvent and XMotionEvent on LP64: type at 0, x and y at 64 and 68, the modifier state at 80,
    // then the keycode, the button or is_hint at 84.
    [UnmanagedCallersOnly]
    private static int Converted(IntPtr display, byte* xevent, byte* wire)
    {
        var type = wire[0] & 0x7F;
        var converted = ((delegate* unmanaged<IntPtr, byte*, byte*, int>)Previous[type])(display, xevent, wire);
        if (converted != 0)
            lock (Pending)
                Pending.Add(new Event(type, *(int*)(xevent + 64), *(int*)(xevent + 68), type == MotionNotify ? 0 : *(uint*)(xevent + 84), *(uint*)(xevent + 80)));
        return converted;
    }

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libX11.so.6")]
    private static partial long XkbKeycodeToKeysym(IntPtr display, byte keycode, int group, int level);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XESetWireToEvent(IntPtr display, int eventNumber, IntPtr proc);
}
