using Velumbra.Engine.Hosting;
using Velumbra.Engine.Raylib;
using Velumbra.Engine.Raylib.Audio;
using Velumbra.Engine.Time;
using Velumbra.Platform;
using Velumbra.Scenes;

namespace Velumbra.Hosting;

/// <summary>The app in its window: the window opens first (textures need its drawing context), then the runtime.</summary>
public static class WindowApp
{
    public const int NoDisplayExitCode = 1;

    public static int Run(LaunchOptions options, AppSettings settings, LogRecorder log)
    {
        WindowHost window;
        try
        {
            window = WindowHost.Open(new WindowOptions { Background = Paleta.Fondo, IconPath = Path.Combine("assets", "images", "logo.png") });
        }
        catch (DisplayUnavailableException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return NoDisplayExitCode;
        }

        using (window)
        using (var sound = DeviceAudioOutput.TryOpen())
        {
            BenchEvents.Emit("window-shown");
            var (runtime, ui) = AppLauncher.Compose(options, settings, log, new RealClock(), window.Textures, window.TextMeasure, window.Clipboard, sound);
            var driver = AppLauncher.Driver(options, ui, window.ScreenCapture, log);
            runtime.Scenes.LoadNow(options.Scene);
            var frames = new FrameStats();
            var loading = new FrameStats();
            var drawn = window.FramesDrawn;
            if (BenchEvents.Enabled)
                window.FrameFinished += seconds =>
                {
                    frames.Add(seconds);
                    loading.Add(seconds);
                    if (window.FramesDrawn == drawn)
                        return;
                    drawn = window.FramesDrawn;
                    if (BenchEvents.Shown().Contains("list-ready"))
                    {
                        // The frames from the window's first to the one that showed the list.
                        BenchEvents.Emit("loading-frames", ("max_ms", Math.Round(loading.MaxMs, 2)), ("p99_ms", loading.P99Ms));
                        loading = new FrameStats();
                    }
                };
            var exitCode = window.Run(runtime, ui, driver);
            BenchEvents.Emit("frame-stats", ("max_ms", Math.Round(frames.MaxMs, 2)), ("p99_ms", frames.P99Ms));
            return exitCode;
        }
    }
}
