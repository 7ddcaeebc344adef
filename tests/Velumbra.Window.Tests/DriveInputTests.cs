using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests;

/// <summary>A tool drives the headless app line by line, reading what a step wrote before it sends the next.</summary>
public sealed class DriveInputTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-drive-input-").FullName;

    [Fact]
    public void Each_step_from_standard_input_runs_as_its_line_arrives()
    {
        using var app = AppProcess.Start(
            ["--headless", "--require-login", "1", "--drive", "-", "--data-dir", Path.Combine(_dir, "data"), "--config-dir", Path.Combine(_dir, "config")],
            new Dictionary<string, string?> { ["DISPLAY"] = null }, withInput: true);

        // Standard input stays open: the dump must come from the steps sent so far.
        app.WriteLine("wait-visible emailLogin_if 60");
        app.WriteLine("dump");
        Assert.True(Poll.Until(() => app.Output.Contains("emailLogin_if shown", StringComparison.Ordinal), Limit), app.Output);

        app.WriteLine("type emailLogin_if \"ana \\\"la doctora\\\"\"");
        app.WriteLine("expect-text emailLogin_if \"ana \\\"la doctora\\\"\"");
        app.WriteLine("quit");
        var run = app.WaitForExit(Limit);

        Assert.True(run.ExitCode == 0, run.ToString());
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
