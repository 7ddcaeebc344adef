using System.Diagnostics;

namespace Velumbra.Tests.Support;

/// <summary>
/// A session bus of the test's own: dbus-daemon with a configuration that starts no services, so nothing owns
/// org.freedesktop.Notifications unless the test puts a listener there.
/// </summary>
public sealed class PrivateBus : IDisposable
{
    private const string Config = """
        <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
         "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
        <busconfig>
          <type>session</type>
          <listen>unix:tmpdir=/tmp</listen>
          <auth>EXTERNAL</auth>
          <policy context="default">
            <allow send_destination="*" eavesdrop="true"/>
            <allow eavesdrop="true"/>
            <allow own="*"/>
          </policy>
        </busconfig>
        """;

    private readonly Process _daemon;
    private readonly string _configPath;

    public PrivateBus()
    {
        _configPath = Path.Combine(Path.GetTempPath(), $"velumbra-bus-{Guid.NewGuid():N}.conf");
        File.WriteAllText(_configPath, Config);
        var start = new ProcessStartInfo("dbus-daemon")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--config-file=" + _configPath, "--nofork", "--nopidfile", "--print-address=1" })
            start.ArgumentList.Add(a);
        _daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start; install the dbus package.");
        var line = _daemon.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(line))
            throw new InvalidOperationException("dbus-daemon printed no address: " + _daemon.StandardError.ReadToEnd());
        Address = line.Trim();
    }

    public string Address { get; }

    public void Dispose()
    {
        if (!_daemon.HasExited)
            _daemon.Kill();
        _daemon.WaitForExit();
        _daemon.Dispose();
        File.Delete(_configPath);
    }
}
