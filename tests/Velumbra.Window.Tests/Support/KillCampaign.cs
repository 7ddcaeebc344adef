using System.Globalization;

namespace Velumbra.Window.Tests.Support;

/// <summary>What the kill campaigns share: how many kills to make, and the headless app they kill.</summary>
public static class KillCampaign
{
    // The app reads VELUMBRA_ variables as its settings: the children go without this one.
    public const string RunsVariable = "VELUMBRA_KILL_RUNS";

    /// <summary>Kills per campaign: VELUMBRA_KILL_RUNS, 3 unless set (20 for the full campaign).</summary>
    public static int Runs => int.TryParse(Environment.GetEnvironmentVariable(RunsVariable), CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 3;

    /// <summary>The headless app on "Main" against <paramref name="service"/>, driven by <paramref name="script"/> (kept in <paramref name="folder"/>).</summary>
    public static AppProcess Headless(string folder, string script, Uri service, string data, string config)
    {
        var drive = Path.Combine(folder, $"drive-{Guid.NewGuid():N}.txt");
        File.WriteAllText(drive, script);
        return AppProcess.Start(["--headless", "--scene", "Main", "--drive", drive, "--account-service", service.ToString(),
            "--data-dir", data, "--config-dir", config], new Dictionary<string, string?> { [RunsVariable] = null });
    }
}
