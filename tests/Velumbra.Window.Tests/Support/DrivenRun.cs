namespace Velumbra.Window.Tests.Support;

/// <summary>
/// The app on the virtual screen, driven by a script, with its data and configuration in a test's folder; and the
/// screenshots kept in VELUMBRA_KEEP_SHOTS when that is set, to look at after the run.
/// </summary>
public static class DrivenRun
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    public static AppProcess.Result OnMain(VirtualScreen screen, string dir, string script, string[] extra, IDictionary<string, string?>? environment = null)
    {
        Assert.True(screen.Name != null, $"No screen for the window test: {screen.Problem}.");
        var drive = Path.Combine(dir, "drive.txt");
        File.WriteAllText(drive, script);
        string[] args = ["--scene", "Main", "--drive", drive, "--data-dir", Path.Combine(dir, "data"), "--config-dir", Path.Combine(dir, "config"), .. extra];
        var env = new Dictionary<string, string?> { ["DISPLAY"] = screen.Name, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
            env[key] = value;
        return AppProcess.Run(args, env, Limit);
    }

    /// <summary>Copies the screenshots into a folder of VELUMBRA_KEEP_SHOTS named like theirs, so runs that name shots alike stay apart.</summary>
    public static void KeepShots(string shots)
    {
        var keep = Environment.GetEnvironmentVariable("VELUMBRA_KEEP_SHOTS");
        if (string.IsNullOrEmpty(keep) || !Directory.Exists(shots))
            return;
        var into = Directory.CreateDirectory(Path.Combine(keep, Path.GetFileName(Path.TrimEndingDirectorySeparator(shots)))).FullName;
        foreach (var shot in Directory.GetFiles(shots))
            File.Copy(shot, Path.Combine(into, Path.GetFileName(shot)), overwrite: true);
    }
}
