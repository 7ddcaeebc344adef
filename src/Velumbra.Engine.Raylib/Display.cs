using System.Runtime.InteropServices;

namespace Velumbra.Engine.Raylib;

/// <summary>
/// Checks that an X display can be opened before the window is made: raylib's InitWindow crashes the process
/// (segfault) when it cannot open one, so the host asks first and says clearly what is missing.
/// </summary>
public static partial class Display
{
    public const string MissingMessage =
        "No se encontró una pantalla (DISPLAY). Ejecute Velumbra en un escritorio gráfico, o use --headless.";

    public const string MissingLibraryMessage =
        "No se encontró la biblioteca de X11 (libX11.so.6, paquete libx11-6). Instálela, o use --headless.";

    /// <summary>Null when a display opens; otherwise a message for a person saying what is missing and what to do.</summary>
    public static string? Problem()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return MissingMessage;
            _ = XCloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            return MissingLibraryMessage;
        }
    }

    public static bool IsAvailable() => Problem() is null;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
