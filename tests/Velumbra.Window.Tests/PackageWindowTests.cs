using System.Diagnostics;
using Velumbra.Shared;
using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests;

/// <summary>
/// The Debian package made by tools/package.sh from the published app: its desktop entry and metainfo pass the
/// desktop's own validators, and the app unpacked from it opens the episode screen in a window of the entry's class.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PackageWindowTests(VirtualScreen screen, NativeApp native) : IClassFixture<VirtualScreen>, IClassFixture<NativeApp>, IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-package-").FullName;

    [WindowFact]
    public void The_package_validates_installs_and_its_app_opens_the_episode_screen()
    {
        Assert.True(screen.Name != null, $"No screen for the window test: {screen.Problem}.");
        var script = Path.Combine(NativeApp.RepositoryRoot(), "tools", "package.sh");
        var deb = Run("bash", script, Path.Combine(_dir, "deb"), Path.GetDirectoryName(native.Executable)!).Trim();
        var root = Path.Combine(_dir, "root");
        Run("dpkg", "-x", deb, root);

        var depends = Run("dpkg-deb", "-f", deb, "Depends");
        foreach (var library in (string[])["libx11-6", "libxrandr2", "libxi6", "libxcursor1", "libxinerama1", "libgl1", "libpulse0 | libasound2", "libsonic0", "zlib1g"])
            Assert.Contains(library, depends);

        var desktop = Path.Combine(root, "usr/share/applications/velumbra.desktop");
        Assert.Equal("", Run("desktop-file-validate", desktop));
        var metainfo = Assert.Single(Directory.GetFiles(Path.Combine(root, "usr/share/metainfo"), "*.metainfo.xml"));
        Assert.Contains("Validation was successful", Run("appstreamcli", "validate", "--no-net", metainfo));
        var entry = File.ReadAllLines(desktop).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal("AudioVideo;Audio;Player;", entry["Categories"]);
        Assert.Equal("Entrevistas sobre dermatología y práctica clínica para médicos", entry["Comment"]);

        foreach (var size in (int[])[48, 128, 256])
        {
            var icon = ImageHeader.Read(File.ReadAllBytes(Path.Combine(root, $"usr/share/icons/hicolor/{size}x{size}/apps/{entry["Icon"]}.png")));
            Assert.Equal((size, size, ".png"), (icon?.Width, icon?.Height, icon?.Extension));
        }

        var launcher = Path.Combine(root, "usr/bin", entry["Exec"]);
        Assert.Contains("exec /opt/velumbra/velumbra \"$@\"", File.ReadAllText(launcher));
        Assert.True(File.GetUnixFileMode(launcher).HasFlag(UnixFileMode.OtherExecute));
        Assert.Empty(Directory.GetFiles(Path.Combine(root, "opt/velumbra"), "*.dbg"));

        using var x = new XSession(screen.Name);
        // No session bus: what the app says there is not this test's business.
        var environment = new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = $"unix:path={Path.Combine(_dir, "no-hay-bus")}" };
        var shots = Directory.CreateDirectory(Path.Combine(_dir, "shots")).FullName;
        using var app = new LiveRun(x, screen.Name, shots, _dir, 0,
            ["--scene", "Main", "--data-dir", Path.Combine(_dir, "data"), "--config-dir", Path.Combine(_dir, "config")],
            environment, Path.Combine(root, "opt/velumbra/velumbra"));
        app.PastTheWelcome();
        app.Steps("expect-visible SeccionEpisodioPrincipal/BotonesPrincipal/btnPlayPrincipal");
        Assert.Equal(entry["StartupWMClass"], x.ClassOf(app.Window));
        var shot = app.Shot("instalada");
        Assert.Equal((1280, 800), (shot.Width, shot.Height));
        DrivenRun.KeepShots(shots);
        var closed = app.Close(Limit);
        Assert.True(closed.ExitCode == 0, closed.ToString());
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Runs a tool and returns what it printed; a failure fails the test with its output.</summary>
    private static string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {tool}.");
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(Limit), $"{tool} did not end within {Limit.TotalSeconds:0} s.");
        Assert.True(process.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed (exit code {process.ExitCode}):\n{output}\n{error.Result}");
        return output;
    }
}
