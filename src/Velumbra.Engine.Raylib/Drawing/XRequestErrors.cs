using System.Runtime.InteropServices;

namespace Velumbra.Engine.Raylib.Drawing;

/// <summary>
/// Keeps an X protocol error from ending the app. Xlib's default handler exits the process on any error, and a
/// software GL present can race a resize: a rectangle shown from the back buffer at its old size lands outside the
/// window the server has already shrunk (BadValue from MIT-SHM's PutImage). Such a request changes nothing on the
/// screen, and the frames after a resize show the whole canvas anyway, so the error is said once and the window goes on.
/// </summary>
/// <remarks>Xlib keeps one handler per process; GLFW swaps in its own around some calls and restores this one after.</remarks>
public static unsafe partial class XRequestErrors
{
    private static int Seen;

    /// <summary>How many X errors were met since the process started.</summary>
    public static int Count => Volatile.Read(ref Seen);

    public static void Install()
    {
        try
        {
            delegate* unmanaged<IntPtr, byte*, int> handler = &OnError;
            _ = XSetErrorHandler((IntPtr)handler);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    // XErrorEvent on LP64: error_code, request_code and minor_code at 32, 33 and 34.
    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, byte* error)
    {
        if (Interlocked.Increment(ref Seen) == 1)
            Console.Error.WriteLine($"Aviso: el servidor X rechazó una petición de la ventana (error {error[32]}, petición {error[33]}.{error[34]}); la ventana sigue.");
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);
}
