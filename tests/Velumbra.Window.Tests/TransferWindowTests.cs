/*
 * Drives the real window through a script against a local service whose public base address is a
 * rate-limited front, so transfers last long enough to be observed. Setup builds the service, its
 * audio files and a prepared device directory; the test then runs the script once and judges it
 * afterwards from the log, the tree dumps and the front's request count. Both percentages are read
 * from the dumps by one regex helper. Everything lives under one temporary directory, which
 * teardown deletes last.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Velumbra.Engine.Services;
using Velumbra.Engine.Services.Desktop;
using Velumbra.Screens;
using Velumbra.Service;
using Velumbra.Tests.Support;
using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests;

/// <summary>
/// Transfers on a slow line in the real window: the temporary play's preparation with its percentage and its way
/// out, then a download in the background with the list scrolled to its row while a stored episode plays.
/// </summary>
public sealed partial class TransferWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IAsyncLifetime
{
    /// <summary>
    /// Tree paths used by the script; a row is addressed by appending its zero-based index, as in
    /// #0 or #10.
    /// </summary>
    private const string Lista = "ListadoPodcast/espacioListadoPodcastGO";
    private const string Principal = "SeccionEpisodioPrincipal/BotonesPrincipal";

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-transfer-window-").FullName;
    private RateLimitedFront _front = null!;
    private RunningCompanion _service = null!;

    private string Shots => Path.Combine(_dir, "shots");

    public async Task InitializeAsync()
    {
        // 20 kB/s: the first three seconds of a 64 kbit/s episode take over a second, its whole 960 KB most of a minute.
        _front = await RateLimitedFront.StartAsync(20_000);
        // The front starts first because its address goes into these options; it gets its upstream
        // only once the service has an address of its own.
        _service = await CompanionService.StartAsync(new CompanionOptions
        {
            DataDir = Path.Combine(_dir, "service"),
            DemoEpisodes = 12,
            HashIterations = 1000,
            RequireLogin = false,
            PublicBaseAddress = _front.Address.ToString().TrimEnd('/'),
        }).WaitAsync(TimeSpan.FromSeconds(30));
        _front.Upstream = _service.Address;
        var audios = Path.Combine(_service.DataDir, "contenido", "audios");
        // 40 minutes at 64 kbit/s is 19.2 MB, far more than the line can carry during the run.
        File.Copy(ToneMp3.Seconds(40 * 60, 440, 64), Path.Combine(audios, "Podcast12.mp3"), overwrite: true);
        // 120 seconds at 8,000 bytes each gives 960,000 bytes, about 48 seconds at 20 kB/s, so the
        // download is still partial when the script dumps it.
        File.Copy(ToneMp3.Seconds(120, 550, 64), Path.Combine(audios, "Podcast11.mp3"), overwrite: true);
        var stored = Directory.CreateDirectory(Path.Combine(_dir, "data", "Saves", "Audios")).FullName;
        // Already on the device before the window starts, so the first row can play without using
        // the slow line.
        File.Copy(ToneMp3.Seconds(600), Path.Combine(stored, "Podcast1.mp3"));
        var preferences = new JsonFilePreferences(Path.Combine(_dir, "config"), new MemoryLog());
        preferences.SetInt(FirstRunWelcome.Preferencia, 1);
        preferences.Save();
        // The script's row numbers depend on this order: #0 is Podcast1 and #10 is Podcast11.
        DemoDevice.OldestFirst(Path.Combine(_dir, "config"));
    }

    public async Task DisposeAsync()
    {
        // Screenshots sit inside the temporary directory, so they must be kept before it is
        // deleted.
        DrivenRun.KeepShots(Shots);
        await _service.DisposeAsync();
        await _front.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    [WindowFact]
    public void The_preparation_counts_and_cancels_and_a_download_goes_on_behind_a_scrolled_list_and_a_playing_episode()
    {
        Directory.CreateDirectory(Shots);
        // The waits are tied to the line speed: 0.7 seconds falls inside the preparation, which
        // needs about 1.2 seconds for 24,000 bytes, and 2.5 seconds lets at most some 50,000 of
        // the download's 960,000 bytes through. Slower or faster settings need new waits.
        var run = DrivenRun.OnMain(screen, _dir, $"""
            wait-log "Cargar contenido" 60
            wait-visible RechazarBtn 20
            click RechazarBtn
            wait 0.5
            click {Principal}/btnPlayPrincipal
            wait 0.7
            screenshot {Shots}/1-preparando.png
            dump {Shots}/1-preparando.txt
            expect-visible Main/panelPreparando
            click Main/panelPreparando/TarjetaPreparando/CancelarPreparacionButton
            wait 0.3
            expect-hidden Main/panelPreparando
            expect-hidden Main/noInteraccionPanel
            screenshot {Shots}/2-cancelado.png
            click {Lista}/#0/PlayButton
            wait-log "carga después de start" 30
            scroll ListadoPodcast -100
            wait 0.5
            click {Lista}/#10/DownloadButton
            wait 2.5
            screenshot {Shots}/3-descarga-de-fondo.png
            dump {Shots}/3-descarga-de-fondo.txt
            expect-hidden Main/noInteraccionPanel
            expect-not-interactable {Lista}/#10/PlayButton
            quit
            """, ["--account-service", _service.Address.ToString()]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var preparing = Percent(File.ReadAllText(Path.Combine(Shots, "1-preparando.txt")), "mensajePreparandoText", "Preparando el episodio… ");
        // Excluding 0 and 100 proves the dump caught a transfer in progress.
        Assert.InRange(preparing, 1, 99);
        Assert.DoesNotContain("carga después de start 2", run.Output);

        var during = File.ReadAllText(Path.Combine(Shots, "3-descarga-de-fondo.txt"));
        Assert.InRange(Percent(during, "EdoDescargaText", ""), 1, 99);
        // Excluding newlines keeps the match on one dump line, so the interactable button belongs
        // to pauseButton.
        Assert.Matches(@"pauseButton shown [^\n]*button interactable", during);
        // One request for the cancelled preparation and one for the download; playing the stored
        // episode must add none.
        Assert.Equal(2, _front.EpisodeRequests.Count);
    }

    /// <summary>The first "<paramref name="prefix"/>N %" shown by an object named <paramref name="name"/> in a tree dump.</summary>
    private static int Percent(string dump, string name, string prefix)
    {
        // Only the prefix is escaped, so the name is read as a regex pattern; an empty prefix
        // requires the digits right after the opening quote.
        var match = Regex.Match(dump, $"{name} shown text \"{Regex.Escape(prefix)}([0-9]+) %\"");
        Assert.True(match.Success, $"No percentage on {name} in the dump.");
        return int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }
}
