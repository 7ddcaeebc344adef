using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Velumbra.Service.Tests.Support;

/// <summary>The standalone service as a process of its own, for tests that kill it and for the benches.</summary>
internal static partial class ServiceProcess
{
    public static string HostDll => Path.Combine(AppContext.BaseDirectory, "Velumbra.Service.Host.dll");

    /// <summary>Fast hashing, no demo and no per-address limits; later switches in <paramref name="more"/> win.</summary>
    public static Process Start(string folder, string database, params string[] more)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                HostDll, "--urls", "http://127.0.0.1:0", "--data-dir", folder, "--database", database,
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

    /// <summary>
    /// The address the service says it listens on. What it writes after that is read and dropped: a full pipe
    /// would stop its logging, and with it every request.
    /// </summary>
    public static async Task<Uri> ListeningAddressAsync(Process process, CancellationToken ct)
    {
        while (await process.StandardOutput.ReadLineAsync(ct) is { } line)
        {
            if (ListeningLine().Match(line) is not { Success: true } match)
                continue;
            _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null, CancellationToken.None);
            _ = process.StandardError.BaseStream.CopyToAsync(Stream.Null, CancellationToken.None);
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

    /// <summary>The process's resident memory, from the kernel's own count.</summary>
    public static long ResidentBytes(Process process)
    {
        var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
    }

    [GeneratedRegex(@"escuchando en (http://\S+)")]
    private static partial Regex ListeningLine();
}
