using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Velumbra.Player;
using Velumbra.Service;
using Velumbra.Tests.Support;
using Velumbra.Window.Tests.Support;
using Xunit.Abstractions;

namespace Velumbra.Window.Tests;

/// <summary>
/// The headless app killed (SIGKILL) at random instants while it plays, run after run on one device: each next start
/// reads a whole positions file, resumes from it, and what a kill lost is at most the save interval and a second.
/// ./test.sh runs a few kills; VELUMBRA_KILL_RUNS sets how many (20 for the full campaign).
/// </summary>
public sealed class KillWhilePlayingTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const string Play = "SeccionEpisodioPrincipal/BotonesPrincipal/btnPlayPrincipal";
    private const string Episode = "Podcast3.mp3";

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-kill-playing-").FullName;
    private RunningCompanion _service = null!;

    private static int Runs => KillCampaign.Runs;

    private string Data => Path.Combine(_dir, "data");

    private string Config => Path.Combine(_dir, "config");

    private string Positions => Path.Combine(Config, ListeningState.FileName);

    public async Task InitializeAsync()
    {
        _service = await DemoDevice.ServiceAsync(Path.Combine(_dir, "service"), 3);
        // The principal section's episode, long enough for every run, stored on the device.
        Directory.CreateDirectory(Path.Combine(Data, "Saves", "Audios"));
        File.Copy(ToneMp3.Seconds(20 * 60), Path.Combine(Data, "Saves", "Audios", Episode));
        DemoDevice.PastWelcome(Config);
    }

    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_kill_while_playing_loses_at_most_the_save_interval_and_a_second()
    {
        var random = new Random(27);
        var limit = ListeningState.SaveInterval.TotalMilliseconds + 1000;
        var stored = 0;
        var losses = new List<double>();
        for (var run = 0; run < Runs; run++)
        {
            var from = stored > ListeningState.ResumeMarginMs ? stored : 0;
            var moment = TimeSpan.FromMilliseconds(random.Next(1_000, 40_000));
            double playedMs;
            using (var app = Headless($"wait-log \"Cargar contenido\" 60\nclick {Play}\nwait 600"))
            {
                Assert.True(Poll.Until(() => app.Output.Contains("carga después de start", StringComparison.Ordinal) || app.HasExited, TimeSpan.FromSeconds(60), everyMs: 1),
                    $"run {run}: the episode never started.\n{app.Snapshot()}");
                var clock = Stopwatch.StartNew();
                Assert.False(app.HasExited, $"run {run} ended before the kill.\n{app.Snapshot()}");
                Assert.DoesNotContain("Escucha: no se pudo leer", app.Output, StringComparison.Ordinal);
                Thread.Sleep(moment);
                playedMs = clock.Elapsed.TotalMilliseconds;
            }

            // Disposing killed it: no quit, no last save. What is on disk must be a whole file.
            var now = ReadWhole(run);
            var lost = from + playedMs - now;
            losses.Add(lost);
            Assert.True(lost >= -500 && lost <= limit,
                $"run {run}: played from {from} ms for {playedMs:0} ms, killed, and the file says {now} ms: {lost:0} ms lost (at most {limit} ms).");
            stored = now;
        }

        output.WriteLine($"{Runs} kills while playing: lost {string.Join(", ", losses.Select(l => (l / 1000).ToString("0.0", CultureInfo.InvariantCulture)))} s; at most {losses.Max() / 1000:0.0} s");
    }

    private int ReadWhole(int run)
    {
        Assert.True(File.Exists(Positions), $"run {run}: no {Positions} after the kill.");
        using var json = JsonDocument.Parse(File.ReadAllBytes(Positions));
        return json.RootElement.GetProperty("Episodes").TryGetProperty(Episode, out var e) ? e.GetProperty("PositionMs").GetInt32() : 0;
    }

    private AppProcess Headless(string script) => KillCampaign.Headless(_dir, script, _service.Address, Data, Config);
}
