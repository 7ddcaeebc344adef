using System.Runtime.InteropServices;

namespace Velumbra.Engine.Raylib.Drawing;

/// <summary>
/// What the window shows, read back from the X server's screen where the window lies: the repaint check compares it,
/// not only the canvas, with a frame drawn whole, since only changed parts of the canvas reach the window.
/// </summary>
/// <remarks>For the check mode only: a read of the whole window costs a round trip and a copy of every pixel.</remarks>
internal static unsafe partial class WindowReadback
{
    private const int ZPixmap = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        public nuint RedMask, GreenMask, BlueMask;
    }

    /// <summary>
    /// Whether the screen at (<paramref name="left"/>, <paramref name="top"/>) has the colours of
    /// <paramref name="rgba"/> (rows from the bottom, as GL reads them; alpha is not compared, the window has none);
    /// null where it cannot be read (not X11, not wholly on the screen, not 32 bits a pixel). Nothing may cover the
    /// window.
    /// </summary>
    public static bool? Matches(int left, int top, ReadOnlySpan<byte> rgba, int width, int height)
    {
        var display = glXGetCurrentDisplay();
        if (display == IntPtr.Zero)
            return null;
        var screen = XDefaultScreen(display);
        if (left < 0 || top < 0 || left + width > XDisplayWidth(display, screen) || top + height > XDisplayHeight(display, screen))
            return null;
        var image = XGetImage(display, XDefaultRootWindow(display), left, top, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
        if (image == null)
            return null;
        try
        {
            if (image->BitsPerPixel != 32 || image->Width != width || image->Height != height)
                return null;
            var (rs, gs, bs) = (Shift(image->RedMask), Shift(image->GreenMask), Shift(image->BlueMask));
            for (var y = 0; y < height; y++)
            {
                var shown = (uint*)(image->Data + (long)y * image->BytesPerLine);
                var drawn = rgba.Slice((height - 1 - y) * width * 4, width * 4);
                for (var x = 0; x < width; x++)
                {
                    var p = shown[x];
                    if ((byte)(p >> rs) != drawn[4 * x] || (byte)(p >> gs) != drawn[4 * x + 1] || (byte)(p >> bs) != drawn[4 * x + 2])
                        return false;
                }
            }

            return true;
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    private static int Shift(nuint mask) => mask == 0 ? 0 : System.Numerics.BitOperations.TrailingZeroCount(mask);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial XImage* XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyImage(XImage* image);
}
