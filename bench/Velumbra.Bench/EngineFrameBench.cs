/*
 * Times single steps of a headless host over a large, almost idle scene. Run builds the objects
 * and tasks, steps through a warm-up, samples 2,000 frames and prints the median and 99th
 * percentile, then releases the tasks.
 */
using System.Diagnostics;
using Velumbra.Engine.Core;
using Velumbra.Engine.Hosting;
using Velumbra.Engine.Tasks;

namespace Velumbra.Bench;

/// <summary>The runtime's own cost per frame with 10,000 objects and 1,000 tasks waiting on a condition.</summary>
public sealed class EngineFrameBench : IBench
{
    public string Name => "engine-frame";

    public string Description => "runtime cost per frame: 10,000 objects, 1,000 tasks waiting";

    public int Run(string[] args)
    {
        var host = new HeadlessHost(InertServices.Create(), frameSeconds: 1.0 / 60);
        var scene = host.Runtime.Scenes.CreateLive("Bench");
        var root = scene.CreateObject("root");
        // Captured by all the waiting tasks, so this one variable holds or releases them together.
        var open = false;
        for (var i = 0; i < 10_000; i++)
        {
            var o = root.CreateChild("o" + i);
            var ticker = o.AddComponent<Ticker>();
            if (i < 1_000)
                ticker.StartTask(Waiting(() => open));
        }

        // Unmeasured warm-up: 120 steps of 1/60 s are two seconds of frame time, which keeps
        // first-run costs out of the samples.
        for (var i = 0; i < 120; i++)
            host.Step();

        var samples = new double[2_000];
        for (var i = 0; i < samples.Length; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            host.Step();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }

        // Percentiles are read by position, so the order matters: of 2,000 samples, index 1000 is
        // the median and 1980 the 99th percentile.
        Array.Sort(samples);
        Console.WriteLine($"engine-frame objects=10000 waiting_tasks=1000 frames={samples.Length} median_us={samples[samples.Length / 2]:0.0} p99_us={samples[(int)(samples.Length * 0.99)]:0.0} running_tasks={host.Runtime.RunningTaskCount}");
        // Set only after printing, so running_tasks counts the tasks while they still wait.
        open = true;
        host.Step();
        return 0;
    }

    private static IEnumerable<Wait?> Waiting(Func<bool> open)
    {
        yield return Wait.Until(open);
    }

    private sealed class Ticker : Component
    {
        public int Frames;

        /// <summary>
        /// Kept to one increment so that the measured time is mostly the runtime's, not the
        /// component's.
        /// </summary>
        protected override void EveryFrame() => Frames++;
    }
}
