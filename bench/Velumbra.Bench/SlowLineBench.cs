using System.Globalization;
using Velumbra.Service;
using Velumbra.Tests.Support;

namespace Velumbra.Bench;

/// <summary>
/// Press of "Escuchar" on a 40-minute episode (19 MB) that is not stored, to its first sound at the sound server's
/// monitor, through a loopback front that sends episodes at 1.5 MB/s (a home line), beside mpv launched on the same
/// address through the same front, interleaved in one run. Needs DISPLAY and PULSE_SERVER like the playback bench.
/// Prints the figures and writes them to bench/results/slow-line.txt.
/// </summary>
public sealed class SlowLineBench : IBench
{
    private const long LineBytesPerSecond = 1_500_000;

    public string Name => "slow-line";

    public string Description => "press to first sound of a 19 MB episode not stored through a 1.5 MB/s front, beside mpv on the same address ([runs]); writes bench/results/slow-line.txt";

    public int Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        Tools.Require("mpv", "lame", "parec");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            Console.Error.WriteLine("The slow-line bench needs DISPLAY (an X server, e.g. Xvfb) and PULSE_SERVER (a sound server with a null sink).");
            return 2;
        }

        var lines = MeasureAsync(Tools.Episode(40 * 60), runs).GetAwaiter().GetResult();
        foreach (var line in lines)
            Console.WriteLine(line);
        var results = Directory.CreateDirectory(Path.Combine(BenchResults.RepositoryRoot(), "bench", "results")).FullName;
        File.WriteAllLines(Path.Combine(results, "slow-line.txt"),
            [$"# dotnet run -c Release --project bench/Velumbra.Bench -- slow-line {runs}; {Environment.ProcessorCount} cores; press (mpv: launch) to first sound at the sink's monitor, ms", .. lines]);
        return 0;
    }

    private static async Task<List<string>> MeasureAsync(string episode, int runs)
    {
        var folder = Directory.CreateTempSubdirectory("velumbra-slow-line-bench-").FullName;
        try
        {
            await using var front = await RateLimitedFront.StartAsync(LineBytesPerSecond);
            await using var service = await CompanionService.StartAsync(new CompanionOptions
            {
                DataDir = Path.Combine(folder, "servicio"),
                DemoEpisodes = PlaybackBench.EpisodeNumber,
                RequireLogin = false,
                PublicBaseAddress = front.Address.ToString().TrimEnd('/'),
            });
            front.Upstream = service.Address;
            File.Copy(episode, Path.Combine(folder, "servicio", "contenido", "audios", $"Podcast{PlaybackBench.EpisodeNumber}.mp3"), overwrite: true);
            var url = new Uri(front.Address, $"/contenido/audios/Podcast{PlaybackBench.EpisodeNumber}.mp3").ToString();
            using var sink = SinkMonitor.Start();

            // The sound server's first stream takes a while to start; neither player should pay for that.
            PlaybackBench.Mpv(sink, url);
            var (ours, theirs) = (new List<double>(), new List<double>());
            for (var run = 0; run < runs; run++)
            {
                ours.Add(PlaybackBench.Velumbra(sink, service.Address, folder, episode, stored: false).Heard);
                theirs.Add(PlaybackBench.Mpv(sink, url));
            }

            var (a, b) = (Percentiles.Of(ours, 0.5), Percentiles.Of(theirs, 0.5));
            return
            [
                Inv($"first-sound slow-line line_bytes_per_second={LineBytesPerSecond} episode_bytes={new FileInfo(episode).Length} velumbra_median_ms={a:0} mpv_median_ms={b:0} ratio={a / b:0.00} runs={runs}"),
                Inv($"velumbra=[{string.Join(' ', ours.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))}] mpv=[{string.Join(' ', theirs.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))}]"),
            ];
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
