using System.Diagnostics;
using System.Globalization;
using Velumbra.Engine.Core;
using Velumbra.Engine.Services;
using Velumbra.Engine.Time;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Textures;
using Velumbra.Hosting;
using Velumbra.Layouts;
using Velumbra.Service;

namespace Velumbra.Bench;

/// <summary>
/// Opening "Main" on catalogues of 10, 100 and 1,000 entries served by the companion service on loopback, each size
/// in fresh processes (one serving, one running the app headless with the desktop services, a real clock, the UI
/// layout and draw list, and textures sized from image headers). Prints, per size: time from the scene opening to
/// the screen built less the load's fixed waits, the worst and 99th-percentile frame while loading, and peak memory.
/// </summary>
public sealed class CatalogueBench : IBench
{
    private const double FrameSeconds = 1.0 / 60;

    public string Name => "catalogue";

    public string Description => "open Main on 10, 100 and 1,000 served entries: time to the screen, worst frame, peak memory ([runs]; BENCH_TRACE=1 also prints frames over 20 ms); 'window [runs] [sizes…]': the app in its window from launch on 10 to 10,000 entries and on its embedded service, as built and as published";

    public int Run(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "serve":
                Serve(int.Parse(args[1], CultureInfo.InvariantCulture)).GetAwaiter().GetResult();
                return 0;
            case "app":
                OpenMain(new Uri(args[1]));
                return 0;
            case "window":
                RunWindow(args.Length > 2 ? [.. args[2..].Select(a => int.Parse(a, CultureInfo.InvariantCulture))] : [10, 100, 1000, 10_000], args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3);
                return 0;
            default:
                RunSizes([10, 100, 1000], args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3);
                return 0;
        }
    }

    private static void RunSizes(int[] sizes, int runs)
    {
        foreach (var size in sizes)
        {
            using var server = StartSelf("catalogue", "serve", size.ToString(CultureInfo.InvariantCulture));
            var address = server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The bench server did not start.");
            for (var run = 0; run < runs; run++)
            {
                using var app = StartSelf("catalogue", "app", address);
                Console.WriteLine($"catalogue entries={size} run={run + 1} {app.StandardOutput.ReadToEnd().Trim()}");
                app.WaitForExit();
            }

            server.StandardInput.Close();
            server.WaitForExit(10_000);
        }
    }

    /// <summary>
    /// The real app in its window on a virtual screen, against the same served catalogues and then on its embedded
    /// service with 1,000 episodes: each run's line from <see cref="CatalogueWindowRun"/>, for the app as built here
    /// (compiled just in time) and as published.
    /// </summary>
    private static void RunWindow(int[] sizes, int runs)
    {
        const string display = ":87";
        var builds = new[] { ("built", Path.Combine(AppContext.BaseDirectory, "velumbra")), ("published", PublishedApp.Publish()) };
        using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", $"{display} -screen 0 1280x800x24 -nolisten tcp") { UseShellExecute = false })
            ?? throw new InvalidOperationException("Xvfb did not start; install it or run the headless figures.");
        Thread.Sleep(1000);
        try
        {
            foreach (var size in sizes)
            {
                using var server = StartSelf("catalogue", "serve", size.ToString(CultureInfo.InvariantCulture));
                var address = server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The bench server did not start.");
                // Interleaved, so a change in the machine's load falls on both builds alike.
                for (var run = 0; run < runs; run++)
                    foreach (var (build, app) in builds)
                        Console.WriteLine($"catalogue-window {build} entries={size} run={run + 1} {CatalogueWindowRun.Open(app, address, display)}");
                server.StandardInput.Close();
                server.WaitForExit(10_000);
            }

            for (var run = 0; run < runs; run++)
                foreach (var (build, app) in builds)
                    Console.WriteLine($"catalogue-window {build} embedded entries=1000 run={run + 1} {CatalogueWindowRun.Open(app, null, display, 1000)}");
        }
        finally
        {
            xvfb.Kill();
        }
    }

    /// <summary>Serves a demo catalogue of <paramref name="entries"/> entries until standard input closes.</summary>
    private static async Task Serve(int entries)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "velumbra-bench-" + Guid.NewGuid().ToString("N"));
        await using (var service = await CompanionService.StartAsync(new CompanionOptions { DataDir = dataDir, DemoEpisodes = entries, RequireLogin = false }))
        {
            Console.WriteLine(service.Address);
            await Console.In.ReadToEndAsync();
        }

        Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>Opens "Main" once against <paramref name="server"/> and prints one line of figures.</summary>
    private static void OpenMain(Uri server)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "velumbra-bench-app-" + Guid.NewGuid().ToString("N"));
        var options = new LaunchOptions { DataDir = dataDir, ConfigDir = Path.Combine(dataDir, "config") };
        var settings = Addresses.Resolve(options, server);
        var log = new WatchedLog();
        Runtime? runtime = null;
        var textures = new HeadlessTextures();
        var services = DesktopServices.Create(options, settings, log, Engine.Services.Desktop.PlainBlockingWait.Instance, () => runtime?.FrameCount ?? -1, () => PictureReferences.UnloadUnused(textures));
        runtime = new Runtime(new RealClock(), services);
        _ = new UiSystem(runtime, new FixedAdvanceMeasure(), new MemoryClipboard());
        VelumbraApp.Install(runtime, settings, textures);

        var frames = new List<double>();
        var start = Stopwatch.GetTimestamp();
        runtime.Scenes.LoadNow(MainScene.Name);
        var limit = TimeSpan.FromSeconds(120);
        while (!log.Built && Stopwatch.GetElapsedTime(start) < limit)
        {
            frames.Add(Frame(runtime));
            if (Environment.GetEnvironmentVariable("BENCH_TRACE") == "1" && frames[^1] > 20)
                Console.Error.WriteLine($"frame {frames.Count} at {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms took {frames[^1]:0.0} ms; tasks={runtime.RunningTaskCount} built={log.Built}");
        }
        var built = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // The frame after the build, when the new list is laid out and drawn first.
        frames.Add(Frame(runtime));

        var sorted = frames.Order().ToArray();
        var line = string.Create(CultureInfo.InvariantCulture,
            $"built={log.Built} to_screen_ms={built - 1000:0} (less 1000 ms of fixed waits) frames={frames.Count} max_frame_ms={sorted[^1]:0.0} p99_frame_ms={sorted[(int)(sorted.Length * 0.99)]:0.0} median_frame_ms={sorted[sorted.Length / 2]:0.00} peak_working_set_mb={Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0} managed_heap_mb={GC.GetTotalMemory(false) / 1048576.0:0} draw_commands={runtime.Feature<UiSystem>().DrawList.Count}");
        Console.WriteLine(line);
        Directory.Delete(dataDir, recursive: true);
    }

    // One frame, then sleep out the rest of a 60 Hz frame as a window's vertical sync would.
    private static double Frame(Runtime runtime)
    {
        var t0 = Stopwatch.GetTimestamp();
        runtime.Frame();
        var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var rest = FrameSeconds * 1000 - ms;
        if (rest > 1)
            Thread.Sleep(TimeSpan.FromMilliseconds(rest));
        return ms;
    }

    private static Process StartSelf(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("Could not start the bench's own process.");
    }

    private sealed class WatchedLog : ILog
    {
        public volatile bool Built;

        public void Line(string text)
        {
            if (text == "Cargar contenido")
                Built = true;
        }

        public void Error(string text) => Console.Error.WriteLine(text);
    }
}
