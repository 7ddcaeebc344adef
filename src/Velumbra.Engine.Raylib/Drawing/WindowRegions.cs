using System.Runtime.InteropServices;

namespace Velumbra.Engine.Raylib.Drawing;

/// <summary>
/// Copies rectangles of the back buffer into the window without a swap (GLX_MESA_copy_sub_buffer, which Mesa's
/// drivers, software GL among them, provide): a frame that changed a strip shows that strip, not the whole window
/// again. Nothing here relies on the back buffer keeping its pixels after a swap.
/// </summary>
/// <remarks>Main thread only, with the window's GL context current.</remarks>
internal sealed partial class WindowRegions
{
    private const string Extension = "GLX_MESA_copy_sub_buffer";
    private readonly IntPtr _display;
    private readonly IntPtr _drawable;

    private WindowRegions(IntPtr display, IntPtr drawable) => (_display, _drawable) = (display, drawable);

    /// <summary>The X connection of the window's GL context.</summary>
    public IntPtr Display => _display;

    /// <summary>Null where the context is not GLX or lacks the extension: the caller swaps the whole window.</summary>
    public static WindowRegions? TryOpen()
    {
        try
        {
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == IntPtr.Zero)
                return null;
            var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            return extensions.Split(' ').Contains(Extension) ? new WindowRegions(display, drawable) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Shows the rectangle of the back buffer at (x, y) from its lower left corner, as GL counts.</summary>
    public void Show(int x, int y, int width, int height)
    {
        if (width > 0 && height > 0)
            glXCopySubBufferMESA(_display, _drawable, x, y, width, height);
    }

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDrawable();

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [LibraryImport("libGL.so.1")]
    private static partial void glXCopySubBufferMESA(IntPtr display, IntPtr drawable, int x, int y, int width, int height);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);
}
