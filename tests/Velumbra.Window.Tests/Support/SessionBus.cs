using System.Diagnostics;
using System.Text;

namespace Velumbra.Window.Tests.Support;

/// <summary>
/// A session bus of the test's own (Debian's dbus-daemon), with a bus monitor (dbus-monitor) writing down every
/// signal on it, so a test reads what the app announced as any desktop client would have seen it.
/// </summary>
public sealed class SessionBus : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(10);

    private readonly Process _daemon;
    private readonly Process _monitor;
    private readonly StringBuilder _signals = new();

    public SessionBus()
    {
        _daemon = Process.Start(new ProcessStartInfo("dbus-daemon", ["--session", "--nofork", "--nopidfile", "--print-address=1"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("dbus-daemon did not start; ./test.sh installs it (Debian's dbus).");
        _daemon.BeginErrorReadLine();
        var address = _daemon.StandardOutput.ReadLineAsync();
        if (!address.Wait(StartLimit) || string.IsNullOrEmpty(address.Result))
            throw new InvalidOperationException("dbus-daemon printed no address.");
        Address = address.Result.Trim();

        _monitor = Start("dbus-monitor", "--address", Address, "type='signal'");
        _monitor.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (_signals)
                _signals.AppendLine(e.Data);
        };
        _monitor.BeginOutputReadLine();
        _monitor.BeginErrorReadLine();
        // The monitor is ready once it has seen its own NameAcquired.
        if (!Poll.Until(() => Signals.Contains("NameAcquired"), StartLimit))
            throw new InvalidOperationException("dbus-monitor did not start watching the bus.");
    }

    public string Address { get; }

    /// <summary>What dbus-monitor printed so far.</summary>
    public string Signals
    {
        get
        {
            lock (_signals)
                return _signals.ToString();
        }
    }

    /// <summary>Runs a client of the bus (playerctl, dbus-send) and returns what it printed; a failure fails the test.</summary>
    public string Run(string tool, params string[] args)
    {
        using var process = Start(tool, args);
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(StartLimit), $"{tool} did not end.");
        Assert.True(process.ExitCode == 0, $"{tool} {string.Join(' ', args)}: exit code {process.ExitCode}\n{output}\n{error.Result}");
        return output.Trim();
    }

    public void Dispose()
    {
        foreach (var p in (Process[])[_monitor, _daemon])
        {
            if (!p.HasExited)
                p.Kill();
            p.WaitForExit();
            p.Dispose();
        }
    }

    private Process Start(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        return Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start.");
    }
}
