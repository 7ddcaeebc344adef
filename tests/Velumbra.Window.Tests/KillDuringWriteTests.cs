using System.Globalization;
using System.Text.Json;
using Velumbra.Engine.Services;
using Velumbra.Engine.Services.Desktop;
using Velumbra.Screens;
using Velumbra.Service;
using Velumbra.Window.Tests.Support;
using Xunit.Abstractions;

namespace Velumbra.Window.Tests;

/// <summary>
/// The headless app killed (SIGKILL) at a random moment of each kind of write it makes, many times over: the next run
/// starts cleanly, and every file under a final name is the old one or the new one, whole. ./test.sh runs a few kills
/// of each kind; VELUMBRA_KILL_RUNS sets how many (20 for the full campaign).
/// </summary>
public sealed class KillDuringWriteTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const string Principal = "SeccionEpisodioPrincipal/BotonesPrincipal";
    private const string Seed = "semilla";
    private const int EpisodeBytes = 24 * 1024 * 1024;

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-kill-").FullName;
    private readonly HttpClient _http = new();
    private readonly Dictionary<string, byte[]> _served = new(StringComparer.Ordinal);
    private RunningCompanion _service = null!;

    private static int Runs => KillCampaign.Runs;

    private string Data => Path.Combine(_dir, "data");

    private string Config => Path.Combine(_dir, "config");

    private string Saves => Path.Combine(Data, "Saves");

    private string Preferences => Path.Combine(Config, JsonFilePreferences.FileName);

    public async Task InitializeAsync()
    {
        _service = await CompanionService.StartAsync(new CompanionOptions
        {
            DataDir = Path.Combine(_dir, "service"),
            DemoEpisodes = 3,
            HashIterations = 1000,
        }).WaitAsync(TimeSpan.FromSeconds(30));
        // A long episode, so that a download lasts long enough for kills to fall inside it.
        var episode = new byte[EpisodeBytes];
        new Random(3).NextBytes(episode);
        File.WriteAllBytes(Path.Combine(_service.DataDir, "contenido", "audios", "Podcast3.mp3"), episode);
    }

    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
        _http.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    public static TheoryData<string> Kinds => new() { "catálogo", "imágenes", "preferencias", "descarga", "reproducción temporal" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_kill_during_the_write_leaves_old_or_new_whole_and_the_next_run_starts_cleanly(string kind)
    {
        // What the killed run does, the log line after which its write may be under way, and the window for the kill.
        var (script, after, withinMs) = kind switch
        {
            "catálogo" => ("wait 60", "hay internet", 4),
            "imágenes" => ("wait 60", "JSON descargado", 12),
            "preferencias" => ($"wait-log Cargar contenido 60\nwait-visible ComenzarBtn 30\nclick ComenzarBtn\nwait 60", "Cargar contenido", 60),
            "descarga" => ($"wait-log Cargar contenido 60\nclick {Principal}/btnDescargaPrincipal\nwait 60", "Cargar contenido", 80),
            _ => ($"wait-log Cargar contenido 60\nclick {Principal}/btnPlayPrincipal\nwait 60", "Cargar contenido", 80),
        };
        var random = new Random(kind.Length * 7919);
        var outcomes = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var run = 0; run < Runs; run++)
        {
            Prepare(kind, run);
            var oldPreferences = File.ReadAllBytes(Preferences);
            var moment = random.Next(withinMs);
            using (var killed = Headless(script))
            {
                // The writes last milliseconds: a coarse poll would put every kill after them.
                Assert.True(Poll.Until(() => killed.Output.Contains(after, StringComparison.Ordinal) || killed.HasExited, TimeSpan.FromSeconds(60), everyMs: 1),
                    $"run {run}: '{after}' never came.\n{killed.Snapshot()}");
                Assert.False(killed.HasExited, $"run {run} ended before the kill.\n{killed.Snapshot()}");
                Thread.Sleep(moment);
            }

            // Disposing killed the process (SIGKILL): no quit callbacks, no flush.
            var outcome = Outcome(kind, oldPreferences);
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
            AssertWhole(kind, run, oldPreferences, "after the kill");
            using var next = Headless("wait-log Cargar contenido 60\nquit");
            var result = next.WaitForExit(TimeSpan.FromSeconds(120));
            Assert.True(result.ExitCode == 0, $"run {run} ({moment} ms after '{after}'): the next start failed.\n{result}");
            AssertWhole(kind, run, oldPreferences, "after the next start");
        }

        output.WriteLine($"{kind}: {Runs} kills, {string.Join(", ", outcomes.OrderBy(o => o.Key).Select(o => $"{o.Value} {o.Key}"))}");
    }

    /// <summary>Where the kill fell: before the write (old), after it (new), or during it (a temporary file left).</summary>
    private string Outcome(string kind, byte[] oldPreferences)
    {
        var written = kind switch
        {
            "preferencias" => !File.ReadAllBytes(Preferences).AsSpan().SequenceEqual(oldPreferences),
            "catálogo" => File.Exists(Path.Combine(Saves, "ControlContenido.json")),
            "imágenes" => Directory.Exists(Path.Combine(Saves, "FotosPortada")) && Directory.EnumerateFiles(Path.Combine(Saves, "FotosPortada"), "*.png").Any(),
            "descarga" => File.Exists(Path.Combine(Saves, "Audios", "Podcast3.mp3")),
            _ => File.Exists(Path.Combine(Saves, "tmp", "PodcastTmp.mp3")),
        };
        var halfWritten = Directory.Exists(Saves)
            && Directory.EnumerateFiles(Saves, ".*", SearchOption.AllDirectories).Any()
            || File.Exists(Path.Combine(Config, JsonFilePreferences.TemporaryFileName));
        return (written ? "new" : "old") + (halfWritten ? " with a half-written file beside" : "");
    }

    /// <summary>
    /// Preferences that skip the welcome, except for the run that writes them; nothing stored yet of what the run
    /// writes, so the old file is no file.
    /// </summary>
    private void Prepare(string kind, int run)
    {
        if (File.Exists(Preferences))
            File.Delete(Preferences);
        var preferences = new JsonFilePreferences(Config, new MemoryLog());
        preferences.SetInt(Seed, run);
        if (kind != "preferencias")
            preferences.SetInt(FirstRunWelcome.Preferencia, 1);
        preferences.Save();
        if (kind != "preferencias" && Directory.Exists(Saves))
            Directory.Delete(Saves, recursive: true);
    }

    private void AssertWhole(string kind, int run, byte[] oldPreferences, string when)
    {
        var now = File.ReadAllBytes(Preferences);
        if (!now.AsSpan().SequenceEqual(oldPreferences))
        {
            // The new preferences: the seed kept and the welcome marked seen.
            using var json = JsonDocument.Parse(now);
            Assert.Equal(run, json.RootElement.GetProperty(Seed).GetInt32());
            Assert.Equal(1, json.RootElement.GetProperty(FirstRunWelcome.Preferencia).GetInt32());
        }

        if (!Directory.Exists(Saves))
            return;
        foreach (var file in Directory.EnumerateFiles(Saves, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetFileName(file);
            // A leading dot marks a file still being written: a partial download, its validator, an atomic write.
            if (name.StartsWith('.'))
                continue;
            var relative = Path.GetRelativePath(Saves, file);
            var served = Served(relative);
            Assert.True(served.AsSpan().SequenceEqual(File.ReadAllBytes(file)),
                $"{kind}, run {run}, {when}: {relative} is not whole ({new FileInfo(file).Length} of {served.Length} bytes)");
        }
    }

    /// <summary>The bytes the service serves for a file stored under <paramref name="relative"/>.</summary>
    private byte[] Served(string relative)
    {
        var parts = relative.Split('/');
        var path = parts switch
        {
            ["ControlContenido.json"] => "contenido/ControlContenido.json",
            ["FotosMiniatura", var n] => "contenido/miniaturas/" + n,
            ["FotosPortada", var n] => "contenido/portadas/" + n,
            ["Audios", var n] => "contenido/audios/" + n,
            // The temporary play's file holds the principal section's episode, the latest.
            ["tmp", "PodcastTmp.mp3"] => "contenido/audios/Podcast3.mp3",
            _ => throw new Xunit.Sdk.XunitException($"An unexpected stored file: {relative}"),
        };
        if (!_served.TryGetValue(path, out var bytes))
            _served[path] = bytes = _http.GetByteArrayAsync(new Uri(_service.Address, path)).GetAwaiter().GetResult();
        return bytes;
    }

    private AppProcess Headless(string script) => KillCampaign.Headless(_dir, script, _service.Address, Data, Config);
}
