using System.Globalization;
using System.Runtime.InteropServices;

namespace Velumbra.Engine.Raylib;

/// <summary>
/// The scale a desktop on X asks of its programs: the <c>Xft.dpi</c> resource it sets when it scales (192 for twice
/// the size), over the 96 dots an ordinary screen has per inch. It is what the window library reports as the window's
/// content scale, read here from the display the host probes first, so that the font is rasterised at the scaled
/// sizes while the window is still being made.
/// </summary>
public static partial class DesktopScale
{
    /// <summary>Dots per inch of a screen the desktop does not scale.</summary>
    public const float OrdinaryDpi = 96;

    /// <summary>The scale the resources of <paramref name="display"/> (an open X connection) ask for, or null when they name none.</summary>
    internal static float? Of(IntPtr display) =>
        display == IntPtr.Zero ? null : FromResources(Marshal.PtrToStringUTF8(XResourceManagerString(display)));

    /// <summary>
    /// The scale a resource list (as <c>xrdb -query</c> prints it) asks for: <c>Xft.dpi</c> over 96, matched as X
    /// matches resources (so <c>*dpi</c> counts too); null when it names no dpi, or one that is not a positive number.
    /// </summary>
    public static float? FromResources(string? resources)
    {
        if (string.IsNullOrEmpty(resources))
            return null;
        XrmInitialize();
        var database = XrmGetStringDatabase(resources);
        if (database == IntPtr.Zero)
            return null;
        try
        {
            if (XrmGetResource(database, "Xft.dpi", "Xft.Dpi", out _, out var value) == 0 || value.Address == IntPtr.Zero)
                return null;
            var text = Marshal.PtrToStringUTF8(value.Address)?.Trim();
            return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var dpi) && dpi > 0 && float.IsFinite(dpi)
                ? dpi / OrdinaryDpi
                : null;
        }
        finally
        {
            XrmDestroyDatabase(database);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XrmValue
    {
        public uint Size;
        public IntPtr Address;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XResourceManagerString(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial void XrmInitialize();

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XrmGetStringDatabase(string data);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XrmGetResource(IntPtr database, string name, string className, out IntPtr type, out XrmValue value);

    [LibraryImport("libX11.so.6")]
    private static partial void XrmDestroyDatabase(IntPtr database);
}
