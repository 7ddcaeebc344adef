using System.Diagnostics;
using System.Globalization;
using Velumbra.Bench.Peers;

namespace Velumbra.Bench;

public sealed partial class PeersBench
{
    /// <summary>
    /// The service's catalogue beside nginx serving the same bytes, by the service's own bench (its project, which
    /// starts nginx and the clients), run once a run; its lines "ENTRIES BYTES SERVER REQ/S …" are read back. That
    /// run also writes its own results file.
    /// </summary>
    private static void Catalogue(PeerTable table, int runs)
    {
        var project = Path.Combine(BenchResults.RepositoryRoot(), "bench", "Velumbra.Service.Bench");
        var perSecond = new Dictionary<(int Entries, string Server), List<double>>();
        for (var run = 0; run < runs; run++)
        {
            using var bench = Process.Start(new ProcessStartInfo("dotnet", ["run", "-c", "Release", "--project", project, "--", "catalogue"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            }) ?? throw new InvalidOperationException("The service bench did not start.");
            var errors = bench.StandardError.ReadToEndAsync();
            var output = bench.StandardOutput.ReadToEnd();
            bench.WaitForExit();
            if (bench.ExitCode != 0)
                throw new InvalidOperationException($"The service bench failed ({bench.ExitCode}):\n{errors.Result}");
            foreach (var line in output.Split('\n'))
            {
                var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (words.Length > 3 && int.TryParse(words[0], CultureInfo.InvariantCulture, out var entries) && words[2] is "nginx" or "velumbra"
                    && double.TryParse(words[3], CultureInfo.InvariantCulture, out var rate))
                    (perSecond.TryGetValue((entries, words[2]), out var list) ? list : perSecond[(entries, words[2])] = []).Add(rate);
            }

            Console.WriteLine($"catalogue run={run + 1} {string.Join(' ', perSecond.Select(p => Inv($"{p.Key.Server}_{p.Key.Entries}_req_s={p.Value[^1]:0}")))} load={Load()}");
        }

        if (perSecond.Count == 0)
            throw new InvalidOperationException("The service bench printed no catalogue figures.");
        foreach (var entries in perSecond.Keys.Select(k => k.Entries).Distinct().Order())
            table.Add($"catalogue at {entries:N0} entries, 50 clients (requests a second)", perSecond.GetValueOrDefault((entries, "velumbra"), []), "nginx", perSecond.GetValueOrDefault((entries, "nginx")),
                entries == ListSize ? Target.AtLeastPeers(1.0) : null);
    }
}
