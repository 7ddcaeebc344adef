/*
 * Starts the app once, headless, over a data directory that holds one half-written temporary file
 * beside a finished picture, and checks through the log and the disk that only the temporary one
 * is gone.
 */
using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests;

/// <summary>The app as its run command starts it sweeps what a killed run left half-written.</summary>
public sealed class LeftoverSweepTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-leftovers-").FullName;

    [Fact]
    public void A_start_removes_the_temporary_files_of_a_killed_run()
    {
        // The dot in front and the .tmp ending set this name apart from that of the finished
        // picture, mini1.png, in the same folder.
        var leftover = Path.Combine(_dir, "data", "Saves", "FotosMiniatura", ".mini1.png.0123456789abcdef0123456789abcdef.tmp");
        var picture = Path.Combine(_dir, "data", "Saves", "FotosMiniatura", "mini1.png");
        Directory.CreateDirectory(Path.GetDirectoryName(leftover)!);
        File.WriteAllText(leftover, "a medias");
        File.WriteAllText(picture, "entera");
        // Replaces the current time that the write just gave the file, so it does not look like
        // one being written now.
        File.SetLastWriteTimeUtc(leftover, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var drive = Path.Combine(_dir, "drive.txt");
        File.WriteAllText(drive, "quit\n");

        var run = AppProcess.Run(
            ["--headless", "--require-login", "0", "--drive", drive, "--data-dir", Path.Combine(_dir, "data"), "--config-dir", Path.Combine(_dir, "config")],
            new Dictionary<string, string?> { ["DISPLAY"] = null }, TimeSpan.FromSeconds(90));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Archivos temporales de una ejecución interrumpida borrados: 1", run.Output);
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(picture));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
