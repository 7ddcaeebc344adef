using Velumbra.Hosting;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Hosting;

public class LeftoverFilesTests
{
    private static readonly DateTime RunStarted = new(2026, 3, 5, 10, 0, 0, DateTimeKind.Utc);

    private const string Guid32 = "0123456789abcdef0123456789abcdef";

    // Path below the folder, written before the run (else after), swept.
    public static TheoryData<string, bool, bool> Files => new()
    {
        { $"data/Saves/.ControlContenido.json.{Guid32}.tmp", true, true },
        { $"data/Saves/FotosMiniatura/.mini1.png.{Guid32}.tmp", true, true },
        { $"data/Saves/Audios/.Podcast1.mp3.{Guid32}.tmp", true, true },
        { "config/preferences.json.tmp", true, true },
        { $"data/Saves/.ControlContenido.json.{Guid32}.tmp", false, false },
        { "config/preferences.json.tmp", false, false },
        { "data/Saves/FotosMiniatura/mini1.png", true, false },
        // A download's partial file and its validator are what the next press resumes from.
        { "data/Saves/Audios/.Podcast1.mp3.part", true, false },
        { "data/Saves/Audios/.Podcast1.mp3.part-validator", true, false },
        { "data/Saves/notas.tmp", true, false },
        { "data/Saves/.ControlContenido.json.tmp", true, false },
        { $"data/Saves/.ControlContenido.json.{Guid32.ToUpperInvariant()}.tmp", true, false },
        { $"data/servicio/contenido/.ControlContenido.json.{Guid32}.tmp", true, false },
        { $"data/.otro.{Guid32}.tmp", true, false },
        { "config/otras.json.tmp", true, false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Only_the_apps_own_temporaries_from_before_the_run_are_swept(string relative, bool beforeRun, bool swept)
    {
        using var folder = new TempFolder();
        var options = new LaunchOptions { DataDir = Path.Combine(folder.Path, "data"), ConfigDir = Path.Combine(folder.Path, "config") };
        var path = Path.Combine(folder.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "a medias");
        File.SetLastWriteTimeUtc(path, RunStarted + (beforeRun ? TimeSpan.FromSeconds(-1) : TimeSpan.FromSeconds(1)));

        var count = LeftoverFiles.Sweep(options, RunStarted);

        Assert.Equal((swept ? 1 : 0, !swept), (count, File.Exists(path)));
    }
}
