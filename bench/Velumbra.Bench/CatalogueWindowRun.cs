using System.Diagnostics;
using System.Globalization;

namespace Velumbra.Bench;

/// <summary>
/// The real app, launched as a user would (splash first), in its window on a virtual screen with software GL, against
/// a served catalogue or its embedded service. Reads the app's bench events and the process's /proc entries:
/// launch to the frame that shows the list, less the fixed waits the events name; the worst frame until then; the
/// resident memory 1 s after the list; and the CPU the idle list takes over 3 s, from 3 s after it is complete.
/// </summary>
internal static class CatalogueWindowRun
{
    private static readonly double TicksPerSecond = Stopwatch.Frequency;

    /// <param name="executable">The app's executable.</param>
    /// <param name="kept">A data folder to use and keep, so a later run finds what this one stored; else a new one, deleted after.</param>
    /// <param name="extra">More options for the app.</param>
    public static string Open(string executable, string? address, string display, int embeddedEpisodes = 0, string? kept = null, params string[] extra)
    {
        var dir = kept ?? Path.Combine(Path.GetTempPath(), "velumbra-bench-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var info = new ProcessStartInfo(executable) { RedirectStandardOutput = true, UseShellExecute = false };
        List<string> args = ["--data-dir", dir, "--config-dir", Path.Combine(dir, "config"), .. extra];
        if (address != null)
            args.AddRange(["--account-service", address]);
        else
            args.AddRange(["--demo-episodes", embeddedEpisodes.ToString(CultureInfo.InvariantCulture), "--require-login", "false"]);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        info.Environment["VELUMBRA_BENCH_EVENTS"] = "1";

        var events = new Dictionary<string, Dictionary<string, string>>();
        var launched = Stopwatch.GetTimestamp();
        using var app = Process.Start(info) ?? throw new InvalidOperationException("The app did not start.");
        var reader = Task.Run(() =>
        {
            while (app.StandardOutput.ReadLine() is { } line)
            {
                var fields = line.Split(' ');
                if (fields.Length < 3 || fields[0] != "bench")
                    continue;
                var values = fields.Skip(1).Select(f => f.Split('=', 2)).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1]);
                lock (events)
                    events.TryAdd(values["event"], values);
            }
        });

        try
        {
            var list = WaitFor(events, "list-ready", TimeSpan.FromSeconds(240));
            if (list is null)
                return "no list-ready event";
            var listAt = long.Parse(list["mono_ns"], CultureInfo.InvariantCulture);
            var fixedMs = list.TryGetValue("fixed_wait_ms", out var w) ? double.Parse(w, CultureInfo.InvariantCulture) : 0;
            var toListMs = (listAt - Nanoseconds(launched)) / 1e6 - fixedMs;
            var frames = WaitFor(events, "loading-frames", TimeSpan.FromSeconds(10));

            Pause(TimeSpan.FromSeconds(1));
            var rssMb = StatusKb(app.Id, "VmRSS:") / 1024.0;
            var complete = WaitFor(events, "list-complete", TimeSpan.FromSeconds(120));
            var first = WaitFor(events, "slow-frame", TimeSpan.Zero);
            // The pictures in view and the runtime's second compilation of hot code settle within seconds of the list.
            Pause(TimeSpan.FromSeconds(3));
            var cpu0 = CpuTicks(app.Id);
            var t0 = Stopwatch.GetTimestamp();
            Pause(TimeSpan.FromSeconds(3));
            var cpu1 = CpuTicks(app.Id);
            var idleCore = (cpu1 - cpu0) / 100.0 / Stopwatch.GetElapsedTime(t0).TotalSeconds;
            return string.Create(CultureInfo.InvariantCulture,
                $"launch_to_list_ms={toListMs:0} (less {fixedMs:0} ms of fixed waits: {list.GetValueOrDefault("fixed_waits", "none")}) worst_loading_frame_ms={frames?["max_ms"] ?? "?"} p99_loading_frame_ms={frames?["p99_ms"] ?? "?"} loading_gc_pause_ms={frames?["gc_pause_ms"] ?? "?"} first_slow_frame={(first is null ? "none" : $"{first["ms"]}ms@{first["frame"]}")} rss_1s_after_list_mb={rssMb:0} list_complete={(complete is null ? "no" : complete["elements"])} idle_cpu_3s={idleCore * 100:0.00}%");
        }
        finally
        {
            if (!app.HasExited)
                app.Kill();
            app.WaitForExit();
            reader.Wait();
            if (kept is null)
                Directory.Delete(dir, recursive: true);
        }
    }

    private static Dictionary<string, string>? WaitFor(Dictionary<string, Dictionary<string, string>> events, string name, TimeSpan limit)
    {
        var start = Stopwatch.GetTimestamp();
        while (true)
        {
            lock (events)
                if (events.TryGetValue(name, out var values))
                    return values;
            if (Stopwatch.GetElapsedTime(start) >= limit)
                return null;
            Pause(TimeSpan.FromMilliseconds(20));
        }
    }

    private static long Nanoseconds(long timestamp) => (long)(timestamp * (1_000_000_000.0 / TicksPerSecond));

    private static long StatusKb(int pid, string field)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        return 0;
    }

    // utime + stime of the whole process, in clock ticks of 1/100 s.
    private static long CpuTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(rest[11], CultureInfo.InvariantCulture) + long.Parse(rest[12], CultureInfo.InvariantCulture);
    }

    private static void Pause(TimeSpan time) => Thread.Sleep(time);
}
