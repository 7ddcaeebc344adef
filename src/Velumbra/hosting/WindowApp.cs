using Velumbra.Engine.Hosting;
using Velumbra.Engine.Raylib;
using Velumbra.Engine.Raylib.Audio;
using Velumbra.Engine.Time;
using Velumbra.Platform;
using Velumbra.Layouts;

namespace Velumbra.Hosting;

/// <summary>The app in its window: the window opens first (textures need its drawing context), then the runtime.</summary>
public static class WindowApp
{
    public const int NoDisplayExitCode = 1;

    /// <summary>With "1", every partial repaint is compared with a whole one and the counts go out as a bench event.</summary>
    public const string CheckRepaintsVariable = "VELUMBRA_CHECK_REPAINTS";

    /// <summary>Frames longer than two at 60 Hz are reported one by one to the bench.</summary>
    private const double SlowFrameSeconds = 0.033;

    public static int Run(LaunchOptions options, AppSettings settings, LogRecorder log, IBenchEvents bench)
    {
        WindowHost window;
        try
        {
            var opening = new WindowOptions
            {
                Background = Palette.Background,
                IconPath = Path.Combine("assets", "images", "logo.png"),
                CheckRepaints = Environment.GetEnvironmentVariable(CheckRepaintsVariable) == "1",
                DisplayScale = options.DisplayScale,
            };
            if (options.WindowSize is var (width, height))
                opening = opening with { Width = width, Height = height };
            window = WindowHost.Open(opening);
        }
        catch (DisplayUnavailableException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return NoDisplayExitCode;
        }

        using (window)
        // The sound server's own stream starts sooner and costs nothing while corked; raylib's device is for the rest.
        using (var sound = (IAudioOutput?)PulseAudioOutput.TryOpen() ?? DeviceAudioOutput.TryOpen())
        {
            bench.Emit("window-shown");
            var (runtime, ui) = AppLauncher.Compose(options, settings, log, new RealClock(), window.Textures, window.TextMeasure, window.Clipboard, window, bench, sound, window.Raise);
            var driver = AppLauncher.Driver(options, ui, window.ScreenCapture, log);
            runtime.Scenes.LoadNow(options.Scene);
            var frames = new FrameStats();
            var loading = new FrameStats();
            var drawn = window.FramesDrawn;
            var gcPause = TimeSpan.Zero;
            // The episode screen's load runs from its scene's start to the frame that shows its list.
            runtime.SceneActivated += scene =>
            {
                if (scene.Name != MainScene.Name)
                    return;
                loading = new FrameStats();
                gcPause = GC.GetTotalPauseDuration();
            };
            if (bench.Enabled)
                window.PressTaken += at => bench.EmitAt("press-taken", at);
            if (bench.Enabled)
                window.FrameFinished += seconds =>
                {
                    frames.Add(seconds);
                    loading.Add(seconds);
                    if (seconds > SlowFrameSeconds)
                        bench.Emit("slow-frame", ("ms", Math.Round(seconds * 1000, 1)), ("frame", runtime.FrameCount));
                    if (window.FramesDrawn == drawn)
                        return;
                    drawn = window.FramesDrawn;
                    if (bench.Shown().Contains("list-ready"))
                        bench.Emit("loading-frames", ("max_ms", Math.Round(loading.MaxMs, 2)), ("p99_ms", loading.P99Ms),
                            ("gc_pause_ms", Math.Round((GC.GetTotalPauseDuration() - gcPause).TotalMilliseconds)));
                };
            var exitCode = window.Run(runtime, ui, driver);
            bench.Emit("frame-stats", ("max_ms", Math.Round(frames.MaxMs, 2)), ("p99_ms", frames.P99Ms), ("repainted_mpx", Math.Round(window.RepaintedPixels / 1e6, 1)));
            if (window.ChecksRepaints)
                bench.Emit("repaint-check", ("checked", window.RepaintsChecked), ("differed", window.RepaintMismatches), ("moved", window.Moves));
            return exitCode;
        }
    }
}
