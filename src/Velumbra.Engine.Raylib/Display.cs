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
        using var probe = Probe.Open(out var problem);
        return problem;
    }

    public static bool IsAvailable() => Problem() is null;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>
    /// A connection to the display, held while the window opens: an X server that resets when its last client leaves
    /// (Xvfb without -noreset) drops connections made during the reset, which would fail raylib's own.
    /// </summary>
    internal sealed class Probe : IDisposable
    {
        private IntPtr _display;

        private Probe(IntPtr display) => _display = display;

        public static Probe Open(out string? problem)
        {
            try
            {
                var display = XOpenDisplay(IntPtr.Zero);
                problem = display == IntPtr.Zero ? MissingMessage : null;
                return new Probe(display);
            }
            catch (DllNotFoundException)
            {
                problem = MissingLibraryMessage;
                return new Probe(IntPtr.Zero);
            }
        }

        /// <summary>The scale the desktop's resources ask for (see <see cref="Raylib.DesktopScale"/>), or null.</summary>
        public float? DesktopScale() => Raylib.DesktopScale.Of(_display);

        public void Dispose()
        {
            if (_display != IntPtr.Zero)
                _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }
}
