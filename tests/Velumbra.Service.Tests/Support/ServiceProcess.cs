using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Velumbra.Service.Tests.Support;

/// <summary>The standalone service as a process of its own, for tests that kill it.</summary>
internal static partial class ServiceProcess
{
    public static Process Start(string folder, string database, params string[] more)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                TestService.HostDll, "--urls", "http://127.0.0.1:0", "--data-dir", folder, "--database", database,
                "--hash-iterations", "1000", "--demo-episodes", "0",
                "--rate-limit-per-minute", "100000", "--plays-per-minute", "100000", "--comments-per-minute", "100000",
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in more)
            start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    public static async Task<Uri> ListeningAddressAsync(Process process, CancellationToken ct)
    {
        while (await process.StandardOutput.ReadLineAsync(ct) is { } line)
        {
            if (ListeningLine().Match(line) is { Success: true } match)
                return new Uri(match.Groups[1].Value);
        }
        throw new InvalidOperationException("The service exited before it listened: " + await process.StandardError.ReadToEndAsync(ct));
    }

    /// <summary>Whether the service answered the write with its "true": only such a write was acknowledged.</summary>
    public static async Task<bool> AcknowledgedAsync(HttpClient http, string path, string json, CancellationToken ct)
    {
        using var response = await http.PostAsync(path, new StringContent(json, System.Text.Encoding.UTF8, "application/json"), ct);
        return (await response.Content.ReadAsStringAsync(ct)).Contains("\"true\"", StringComparison.Ordinal);
    }

    [GeneratedRegex(@"escuchando en (http://\S+)")]
    private static partial Regex ListeningLine();
}
