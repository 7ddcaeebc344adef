using System.Diagnostics;
using System.Runtime.InteropServices;
using Velumbra.Engine.Raylib;

namespace Velumbra.Window.Tests.Support;

/// <summary>
/// The X display the window tests run the app on: the one in DISPLAY when it opens (./test.sh starts a virtual one),
/// else an Xvfb started here for the test run and stopped with it.
/// </summary>
public sealed partial class VirtualScreen : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(10);
    private readonly Process? _xvfb;

    public VirtualScreen()
        : this(shared: true)
    {
    }

    private VirtualScreen(bool shared)
    {
        if (shared && Display.IsAvailable())
        {
            Name = Environment.GetEnvironmentVariable("DISPLAY");
            return;
        }

        if (XvfbPath() is not { } xvfb)
        {
            Problem = "no X display opens (DISPLAY is unset or refused) and Xvfb is not installed; run ./test.sh, which installs and starts it";
            return;
        }

        var number = FreeDisplayNumber();
        // -noreset: by default the server resets when its last client leaves, dropping connections made meanwhile.
        _xvfb = Process.Start(new ProcessStartInfo(xvfb, $":{number} -screen 0 1920x1200x24 -nolisten tcp -noreset")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        });
        _xvfb?.BeginErrorReadLine();
        _xvfb?.BeginOutputReadLine();
        var socket = $"/tmp/.X11-unix/X{number}";
        var clock = Stopwatch.StartNew();
        while (!File.Exists(socket) && clock.Elapsed < StartLimit && _xvfb is { HasExited: false })
            Thread.Sleep(50);
        if (File.Exists(socket))
            Name = $":{number}";
        else
            Problem = $"Xvfb did not start on :{number} within {StartLimit.TotalSeconds:0} s";
    }

    /// <summary>An Xvfb of the test's own, for what must not reach the other tests' screen (the desktop's resources).</summary>
    public static VirtualScreen Own() => new(shared: false);

    /// <summary>The DISPLAY value to give the app, or null when no screen could be had.</summary>
    public string? Name { get; }

    /// <summary>Why there is no screen, for a test failure.</summary>
    public string? Problem { get; }

    /// <summary>Whether a screen can be had at all: a display that opens, or Xvfb to start one.</summary>
    public static bool CanBeHad() => Display.IsAvailable() || XvfbPath() != null;

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            // SIGTERM lets Xvfb remove its socket and lock file; killing it outright leaves them behind.
            _ = Kill(_xvfb.Id, 15);
            if (!_xvfb.WaitForExit(5_000))
                _xvfb.Kill();
        }

        _xvfb?.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    private static string? XvfbPath() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "Xvfb"))
            .FirstOrDefault(File.Exists);

    private static int FreeDisplayNumber()
    {
        for (var n = 120; n < 200; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
                return n;
        throw new InvalidOperationException("No free X display number between :120 and :199; stop stale Xvfb servers.");
    }
}
