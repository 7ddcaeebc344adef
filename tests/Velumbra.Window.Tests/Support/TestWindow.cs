using Velumbra.Engine.Raylib;
using Velumbra.Engine.UI.Drawing;

namespace Velumbra.Window.Tests.Support;

/// <summary>
/// A window opened in the test process itself, for the backend's own parts. Each test opens and closes its own: the
/// GL context belongs to the thread that opened it, and a test may run on another thread than the last.
/// </summary>
public static class TestWindow
{
    public static readonly Color Background = Color.FromHex("#102030");

    public static WindowHost Open(VirtualScreen screen)
    {
        Assert.True(screen.Name != null, $"No screen for the window test: {screen.Problem}.");
        Environment.SetEnvironmentVariable("DISPLAY", screen.Name);
        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        return WindowHost.Open(new WindowOptions { Background = Background, FrameRate = 0 });
    }
}
