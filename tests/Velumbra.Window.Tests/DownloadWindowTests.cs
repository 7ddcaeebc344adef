using Velumbra.Engine.Services.Desktop;
using Velumbra.Service;
using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests;

/// <summary>
/// An episode downloaded from a deliberately slow front: in the real window, then played with the service gone; and
/// in the headless app killed mid-way, then resumed by the next run.
/// </summary>
public sealed class DownloadWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IAsyncLifetime
{
    private const string Principal = "SeccionEpisodioPrincipal/BotonesPrincipal";

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-download-window-").FullName;
    private SlowFront _front = null!;
    private RunningCompanion _service = null!;

    private string Shots => Path.Combine(_dir, "shots");

    private string Stored => Path.Combine(_dir, "data", "Saves", "Audios", "Podcast3.mp3");

    private byte[] Served => File.ReadAllBytes(Path.Combine(_service.DataDir, "contenido", "audios", "Podcast3.mp3"));

    public async Task InitializeAsync()
    {
        // About 13 KB/s: the 49 KB episode takes near four seconds.
        _front = await SlowFront.StartAsync(TimeSpan.FromMilliseconds(300));
        _service = await CompanionService.StartAsync(new CompanionOptions
        {
            DataDir = Path.Combine(_dir, "service"),
            DemoEpisodes = 3,
            HashIterations = 1000,
            PublicBaseAddress = _front.Address.ToString().TrimEnd('/'),
        }).WaitAsync(TimeSpan.FromSeconds(30));
        _front.Upstream = _service.Address;
    }

    public async Task DisposeAsync()
    {
        await _front.DisposeAsync();
        await _service.DisposeAsync();
        var keep = Environment.GetEnvironmentVariable("VELUMBRA_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep) && Directory.Exists(Shots))
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in Directory.GetFiles(Shots))
                File.Copy(shot, Path.Combine(keep, "descarga-" + Path.GetFileName(shot)), overwrite: true);
        }

        Directory.Delete(_dir, recursive: true);
    }

    [WindowFact]
    public void A_slow_download_shows_its_progress_then_the_stored_episode_plays_from_the_device_with_the_service_down()
    {
        Assert.True(screen.Name != null, $"No screen for the window test: {screen.Problem}.");
        Directory.CreateDirectory(Shots);
        var drive = Path.Combine(_dir, "drive.txt");
        File.WriteAllText(drive, $"""
            wait-log Cargar contenido 60
            wait-visible ComenzarBtn
            click ComenzarBtn
            wait 1.5
            screenshot {Shots}/1-antes.png
            click {Principal}/btnDescargaPrincipal
            wait 1.2
            screenshot {Shots}/2-a-medias.png
            dump {Shots}/2-a-medias.txt
            expect-hidden Main/noInteraccionPanel
            wait 1
            screenshot {Shots}/3-mas-adelante.png
            dump {Shots}/3-mas-adelante.txt
            wait-log Cargar contenido 60
            wait 1
            expect-text {Principal}/edoDescargaPrincipalText Guardado
            expect-hidden Main/noInteraccionPanel
            screenshot {Shots}/4-guardado.png
            click {Principal}/btnPlayPrincipal
            wait-log "carga después de start" 30
            wait 1.5
            screenshot {Shots}/5-escuchando.png
            quit
            """);
        string[] args = ["--scene", "Main", "--drive", drive, "--account-service", _front.Address.ToString(),
            "--data-dir", Path.Combine(_dir, "data"), "--config-dir", Path.Combine(_dir, "config")];

        var run = AppProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = screen.Name, ["LIBGL_ALWAYS_SOFTWARE"] = "1" }, TimeSpan.FromSeconds(120));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal((1, true), (_front.EpisodeRequests, _front.IsDown));
        Assert.Contains("ya tengo descargado el audio, play desde dispositivo", run.Output);
        Assert.Equal(Served, File.ReadAllBytes(Stored));

        // Between the two shots mid-way only the progress grew, in the principal section (left) and the episode's
        // row (right): each a bar under its percentage, partly filled in both; the window was never dimmed.
        var (early, later) = (Fill(Path.Combine(Shots, "2-a-medias.txt")), Fill(Path.Combine(Shots, "3-mas-adelante.txt")));
        Assert.True(early is > 0 and < 1 && later > early && later < 1, $"fill mid-way {early}, then {later}");
        var mid = Screenshot.Load(Path.Combine(Shots, "2-a-medias.png"));
        var after = Screenshot.Load(Path.Combine(Shots, "3-mas-adelante.png"));
        foreach (var (from, to) in new[] { (0, mid.Width / 2), (mid.Width / 2, mid.Width) })
        {
            var grown = after.ChangedBounds(mid, from, to);
            Assert.True(grown is { Height: <= 40, Width: >= 10 and <= 160 }, $"what changed mid-way between x={from} and {to}: {grown}");
        }
    }

    [Fact]
    public void A_run_killed_mid_download_leaves_nothing_stored_and_the_next_run_resumes_the_episode()
    {
        var partial = PartialFile.PathOf(Stored);
        using (var killed = Headless($"""
            wait-log Cargar contenido 60
            wait-visible ComenzarBtn
            click ComenzarBtn
            wait 0.5
            click {Principal}/btnDescargaPrincipal
            wait 120
            """))
        {
            Assert.True(Poll.Until(() => File.Exists(partial) && new FileInfo(partial).Length >= 12 * 1024, TimeSpan.FromSeconds(60)),
                "The download never got going.");
        }

        // Disposing kills the process (SIGKILL): no quit callbacks, no flush.
        var kept = new FileInfo(partial).Length;
        Assert.InRange(kept, 12 * 1024, Served.Length - 1);
        Assert.False(File.Exists(Stored));
        _front.Pause = TimeSpan.Zero;

        using var next = Headless($"""
            wait-log Cargar contenido 60
            expect-text {Principal}/edoDescargaPrincipalText Descargar
            click {Principal}/btnDescargaPrincipal
            wait-log Cargar contenido 60
            expect-text {Principal}/edoDescargaPrincipalText Guardado
            quit
            """);
        var run = next.WaitForExit(TimeSpan.FromSeconds(120));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal([$"bytes={kept}-"], _front.Ranges);
        Assert.Equal(Served, File.ReadAllBytes(Stored));
        Assert.False(File.Exists(partial));
    }

    private AppProcess Headless(string script)
    {
        var drive = Path.Combine(_dir, $"drive-{Guid.NewGuid():N}.txt");
        File.WriteAllText(drive, script);
        return AppProcess.Start(["--headless", "--scene", "Main", "--drive", drive, "--account-service", _front.Address.ToString(),
            "--data-dir", Path.Combine(_dir, "data"), "--config-dir", Path.Combine(_dir, "config")], new Dictionary<string, string?>());
    }

    /// <summary>The principal section's progress fill in a tree dump.</summary>
    private static float Fill(string dump)
    {
        var line = File.ReadLines(dump).First(l => l.TrimStart().StartsWith("loadingDescargaPrincipalImage ", StringComparison.Ordinal));
        var value = line[(line.IndexOf(" fill=", StringComparison.Ordinal) + 6)..].Split(' ')[0];
        return float.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
