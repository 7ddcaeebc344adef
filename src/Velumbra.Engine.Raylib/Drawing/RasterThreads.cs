using System.Runtime.InteropServices;

namespace Velumbra.Engine.Raylib.Drawing;

/// <summary>
/// Keeps software GL's rasteriser (Mesa's llvmpipe) to a few threads. It hands every flush to a pool of one thread a
/// core, and a frame that changed a strip flushes twice (the canvas, then the window): waking the pool cost more than
/// the drawing, a third of the main thread's time while a list scrolled on 15 cores. Two threads still share a whole
/// repaint. A value the user set is kept; drivers other than llvmpipe ignore the variable.
/// </summary>
internal static partial class RasterThreads
{
    private const string Variable = "LP_NUM_THREADS";
    private const string Few = "2";

    /// <summary>Before the window (and its GL context) is made: the rasteriser reads the variable as it starts.</summary>
    public static void Limit()
    {
        // The runtime keeps its own copy of the environment: the native one is what the driver reads.
        if (Environment.GetEnvironmentVariable(Variable) is null)
            _ = setenv(Variable, Few, 0);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
