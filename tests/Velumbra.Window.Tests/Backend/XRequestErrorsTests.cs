using System.Runtime.InteropServices;
using Velumbra.Engine.Raylib.Drawing;
using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests.Backend;

/// <summary>An X request the server refuses is said and survived: Xlib's own handler would end the whole process here.</summary>
public sealed partial class XRequestErrorsTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    [WindowFact]
    public void A_refused_request_is_counted_and_the_process_goes_on()
    {
        Assert.True(screen.Name != null, $"No screen for the window test: {screen.Problem}.");
        var display = XOpenDisplay(screen.Name);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            XRequestErrors.Install();
            var before = XRequestErrors.Count;
            // No window has this id: the server answers BadWindow.
            _ = XMapWindow(display, 0x7FFF_FFF0);
            _ = XSync(display, 0);
            Assert.Equal(before + 1, XRequestErrors.Count);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XMapWindow(IntPtr display, IntPtr window);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
