using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests;

/// <summary>The app's data folder, log, configuration folder and preferences are readable by their user only.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PrivateFilesTests : IDisposable
{
    private const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode File = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-private-").FullName;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_data_and_configuration_folders_are_0700_and_the_log_and_preferences_0600(bool leftOpenByAnEarlierRun)
    {
        var data = Path.Combine(_dir, "data");
        var config = Path.Combine(_dir, "config");
        if (leftOpenByAnEarlierRun)
        {
            foreach (var folder in new[] { data, config })
                Directory.CreateDirectory(folder, Open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
            System.IO.File.WriteAllText(Path.Combine(data, "velumbra.log"), "una línea de antes\n");
            System.IO.File.WriteAllText(Path.Combine(config, "preferences.json"), "{}");
            System.IO.File.SetUnixFileMode(Path.Combine(data, "velumbra.log"), Open);
            System.IO.File.SetUnixFileMode(Path.Combine(config, "preferences.json"), Open);
        }

        var drive = Path.Combine(_dir, "drive.txt");
        // Closing the welcome card saves the preferences.
        System.IO.File.WriteAllText(drive, "wait-scene Main 30\nwait-visible ComenzarBtn 20\nclick ComenzarBtn\nwait 0.5\nquit\n");
        var run = AppProcess.Run(
            ["--headless", "--scene", "Main", "--demo-episodes", "1", "--drive", drive, "--data-dir", data, "--config-dir", config],
            new Dictionary<string, string?> { ["DISPLAY"] = null }, TimeSpan.FromSeconds(90));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(
            [("data", Folder), ("velumbra.log", File), ("config", Folder), ("preferences.json", File)],
            new[] { data, Path.Combine(data, "velumbra.log"), config, Path.Combine(config, "preferences.json") }
                .Select(p => (Path.GetFileName(p), System.IO.File.GetUnixFileMode(p))));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
