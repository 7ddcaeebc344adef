using System.Diagnostics;

namespace Velumbra.Bench.Peers;

/// <summary>
/// A desktop of the bench's own for every program it compares: a virtual screen, a session bus and a sound server
/// with a null sink (which plays in real time), exported to the child processes through DISPLAY,
/// DBUS_SESSION_BUS_ADDRESS and PULSE_SERVER.
/// </summary>
internal sealed class BenchDesktop : IDisposable
{
    private readonly List<Process> _servers = [];
    private readonly string _runtimeDir = Directory.CreateTempSubdirectory("velumbra-peers-desktop-").FullName;

    public string Display { get; }

    /// <summary>The virtual screen's process: it does the drawing that programs send through the X protocol.</summary>
    public int ServerPid => _servers[0].Id;

    public BenchDesktop()
    {
        try
        {
            var n = 120;
            while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
                n++;
            Display = $":{n}";
            Start("Xvfb", [Display, "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset"]);
            WaitFor($"/tmp/.X11-unix/X{n}", "Xvfb");

            var bus = Start("dbus-daemon", ["--session", "--nofork", "--print-address=1"], readOutput: true);
            var busAddress = bus.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon gave no address.");

            var socket = Path.Combine(_runtimeDir, "native");
            var pulse = new ProcessStartInfo("pulseaudio", ["-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no",
                "-L", "module-null-sink sink_name=velumbra_null", "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            pulse.Environment["XDG_RUNTIME_DIR"] = _runtimeDir;
            _servers.Add(Process.Start(pulse) ?? throw new InvalidOperationException("pulseaudio did not start."));
            WaitFor(socket, "pulseaudio");

            Environment.SetEnvironmentVariable("DISPLAY", Display);
            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", busAddress);
            Environment.SetEnvironmentVariable("PULSE_SERVER", "unix:" + socket);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        foreach (var server in Enumerable.Reverse(_servers))
        {
            if (!server.HasExited)
                server.Kill();
            server.WaitForExit();
            server.Dispose();
        }

        _servers.Clear();
        Directory.Delete(_runtimeDir, recursive: true);
    }

    private Process Start(string file, string[] args, bool readOutput = false)
    {
        var process = Process.Start(new ProcessStartInfo(file, args)
        {
            RedirectStandardOutput = readOutput,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException($"{file} did not start.");
        process.BeginErrorReadLine();
        _servers.Add(process);
        return process;
    }

    private void WaitFor(string socket, string server)
    {
        var clock = Stopwatch.StartNew();
        while (!File.Exists(socket))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20) || _servers[^1].HasExited)
                throw new InvalidOperationException($"{server} did not open {socket}.");
            Thread.Sleep(50);
        }
    }
}
