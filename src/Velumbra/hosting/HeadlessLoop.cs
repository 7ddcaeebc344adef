using System.Diagnostics;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI;

namespace Velumbra.Hosting;

/// <summary>The app without a window: the same runtime at real time, about 60 frames a second, until it quits.</summary>
public static class HeadlessLoop
{
    private static readonly TimeSpan FrameBudget = TimeSpan.FromSeconds(1.0 / 60);

    public static void Run(Runtime runtime, UiSystem ui, CancellationToken stop)
    {
        runtime.ThrowComponentErrors = false;
        ui.SetScreen(ui.ReferenceResolution.X, ui.ReferenceResolution.Y);
        var bench = runtime.Feature<IBenchEvents>();
        while (!runtime.QuitRequested)
        {
            var start = Stopwatch.GetTimestamp();
            runtime.Frame();
            bench.Shown();
            if (stop.IsCancellationRequested)
                runtime.Quit();
            var left = FrameBudget - Stopwatch.GetElapsedTime(start);
            if (left > TimeSpan.Zero)
                Pause(left);
        }
    }

#pragma warning disable RS0030 // a host paces its frames in real time
    private static void Pause(TimeSpan time) => Thread.Sleep(time);
#pragma warning restore RS0030
}
