using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Velumbra.Service;

namespace Velumbra.Bench;

/// <summary>
/// The app in its window on a virtual screen against a catalogue of long fields just under the 16 MiB body cap (the
/// latest entry's title 6 MiB, every other entry's texts tens of thousands of characters), online and then offline
/// from the stored copy, beside the same entries with their ordinary texts. Each run's figures (time to the list,
/// worst and 99th-percentile frame while loading) are printed and written to bench/results/long-fields.txt.
/// </summary>
public sealed class LongFieldsBench : IBench
{
    private const int Entries = 200;
    private const string Display = ":88";

    public string Name => "long-fields";

    public string Description => "the app in its window on a 16 MiB catalogue of long fields, online and offline, beside ordinary texts: time to the list and frame times ([runs])";

    public int Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        Tools.Require("Xvfb");
        var app = Path.Combine(AppContext.BaseDirectory, "velumbra");
        var results = new List<string>();
        void Say(string line)
        {
            Console.WriteLine(line);
            results.Add(line);
        }

        using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", $"{Display} -screen 0 1280x800x24 -nolisten tcp") { UseShellExecute = false })
            ?? throw new InvalidOperationException("Xvfb did not start.");
        Thread.Sleep(1000);
        var serviceDir = Path.Combine(Path.GetTempPath(), "velumbra-bench-long-" + Guid.NewGuid().ToString("N"));
        try
        {
            var service = CompanionService.StartAsync(new CompanionOptions { DataDir = serviceDir, DemoEpisodes = Entries, RequireLogin = false }).GetAwaiter().GetResult();
            try
            {
                Measure(service.Address.ToString(), Path.Combine(serviceDir, "contenido", "ControlContenido.json"), app, runs, Say);
            }
            finally
            {
                service.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            xvfb.Kill();
            Directory.Delete(serviceDir, recursive: true);
        }

        var folder = Path.Combine(BenchResults.RepositoryRoot(), "bench", "results");
        Directory.CreateDirectory(folder);
        File.WriteAllLines(Path.Combine(folder, "long-fields.txt"), results);
        return 0;
    }

    private static void Measure(string address, string catalogue, string app, int runs, Action<string> say)
    {
        var ordinary = File.ReadAllLines(catalogue);
        var lengthened = Lengthen(ordinary);
        say(string.Create(CultureInfo.InvariantCulture,
            $"long-fields entries={Entries} ordinary_catalogue_bytes={ordinary.Sum(l => Encoding.UTF8.GetByteCount(l) + 1)} long_catalogue_bytes={lengthened.Sum(l => Encoding.UTF8.GetByteCount(l) + 1)} window=1280x800 (software GL)"));
        for (var run = 1; run <= runs; run++)
        {
            File.WriteAllLines(catalogue, ordinary);
            say($"long-fields ordinary online run={run} {CatalogueWindowRun.Open(app, address, Display)}");
            File.WriteAllLines(catalogue, lengthened);
            // The offline run reads the copy the online run stored.
            var kept = Path.Combine(Path.GetTempPath(), "velumbra-bench-long-app-" + Guid.NewGuid().ToString("N"));
            try
            {
                say($"long-fields long online run={run} {CatalogueWindowRun.Open(app, address, Display, kept: kept)}");
                say($"long-fields long offline run={run} {CatalogueWindowRun.Open(app, address, Display, kept: kept, extra: ["--probe-url", "http://127.0.0.1:1/"])}");
            }
            finally
            {
                Directory.Delete(kept, recursive: true);
            }
        }
    }

    /// <summary>The same entries with texts of words tens of thousands of characters long, the latest's title 6 MiB.</summary>
    private static string[] Lengthen(string[] lines)
    {
        static string Words(int length, int seed) =>
            string.Concat(Enumerable.Range(0, length / 10 + 1).Select(i => ((i * 7 + seed) % 13 == 0 ? "dermatosco " : "consultas "))).Remove(length);

        return [.. lines.Select((line, i) =>
        {
            var entry = JsonNode.Parse(line)!.AsObject();
            var latest = i == lines.Length - 1;
            entry["tituloPodcast"] = latest ? Words(6 * 1024 * 1024, i) : Words(8_000, i);
            entry["entrevistado"] = Words(6_000, i + 1);
            entry["descripcion"] = Words(24_000, i + 2);
            entry["descripcionResumida"] = Words(8_000, i + 3);
            return entry.ToJsonString();
        })];
    }
}
