using Velumbra.Engine.Core;
using Velumbra.Engine.Services;
using Velumbra.Engine.Time;

namespace Velumbra.Engine.Hosting;

/// <summary>
/// Runs a runtime without a window on a manual clock: a test steps frames and advances time by hand, and reads the log
/// lines and analytics events recorded. A component's exception fails the frame it happened in.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(EngineServices services, double frameSeconds = 1.0 / 60)
    {
        FrameSeconds = frameSeconds;
        Log = new LogRecorder(services.Log);
        Analytics = new AnalyticsRecorder(services.Analytics);
        Runtime = new Runtime(Clock, services with { Log = Log, Analytics = Analytics }) { ThrowComponentErrors = true };
    }

    public ManualClock Clock { get; } = new();

    public Runtime Runtime { get; }

    public LogRecorder Log { get; }

    public AnalyticsRecorder Analytics { get; }

    /// <summary>The default length of a stepped frame, in seconds.</summary>
    public double FrameSeconds { get; set; }

    /// <summary>Advances the clock by one frame and runs it.</summary>
    public void Step(double? frameSeconds = null)
    {
        Clock.Advance(frameSeconds ?? FrameSeconds);
        Runtime.Frame();
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> have passed.</summary>
    public void Advance(double seconds, double? frameSeconds = null)
    {
        var frame = Ticks.FromSeconds(frameSeconds ?? FrameSeconds);
        var end = Runtime.NowTicks + Ticks.FromSeconds(seconds);
        while (Runtime.NowTicks < end)
        {
            Clock.AdvanceTicks(Math.Min(frame, end - Runtime.NowTicks));
            Runtime.Frame();
        }
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds; fails after <paramref name="limitSeconds"/> of simulated
    /// time with a message naming the condition. With <paramref name="realMillisecondsPerFrame"/> above 0, real work
    /// on other threads (HTTP) gets a moment between frames, and once the simulated limit is spent the frames go on at
    /// the pace of real time for up to 20 s more: a loaded machine slows the transfers, and the timed steps after
    /// them still come, at real speed, instead of the run failing.
    /// </summary>
    public void RunUntil(Func<bool> condition, double limitSeconds, string description, double? frameSeconds = null, int realMillisecondsPerFrame = 0)
    {
        var start = Runtime.Time;
        var graceStarted = 0L;
        while (!condition())
        {
            var spent = Runtime.Time - start >= limitSeconds;
            if (spent && realMillisecondsPerFrame > 0 && graceStarted == 0)
                graceStarted = System.Diagnostics.Stopwatch.GetTimestamp();
            if (spent && (realMillisecondsPerFrame == 0 || System.Diagnostics.Stopwatch.GetElapsedTime(graceStarted).TotalSeconds >= RealGraceSeconds))
                throw new TimeoutException($"'{description}' did not hold within {limitSeconds:0.###} s of simulated time (ran {Runtime.Time - start:0.###} s, {Runtime.FrameCount} frames"
                    + (realMillisecondsPerFrame > 0 ? $", the last {RealGraceSeconds:0} s at the pace of real time)." : ")."));
            if (realMillisecondsPerFrame > 0)
                RealPause(spent ? (int)Math.Ceiling((frameSeconds ?? FrameSeconds) * 1000) : realMillisecondsPerFrame);
            Step(frameSeconds);
        }
    }

    // How long RunUntil waits in real time for work on other threads once the simulated limit is spent.
    private const double RealGraceSeconds = 20;

    // Lets transfers on worker threads progress while the simulated clock stands still.
#pragma warning disable RS0030 // the headless host is a host: it may block between frames
    private static void RealPause(int ms) => Thread.Sleep(ms);
#pragma warning restore RS0030
}
