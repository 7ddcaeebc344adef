using System.Diagnostics;
using System.Text.RegularExpressions;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

public partial class CrashTests
{
    [Fact]
    public async Task Acknowledged_writes_survive_the_process_being_killed()
    {
        var folder = TestService.NewDataDir();
        using var process = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                Path.Combine(AppContext.BaseDirectory, "Velumbra.Service.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", folder,
                "--hash-iterations", "1000", "--demo-episodes", "0",
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var address = await ListeningAddressAsync(process, bounded.Token);
            using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
            for (var i = 1; i <= 20; i++)
            {
                using var play = await http.PostAsync(Paths.Plays, new StringContent($"{{\"fecha\":\"1/1/2026\",\"numeroAudio\":{i}}}"), bounded.Token);
                Assert.Contains("\"true\"", await play.Content.ReadAsStringAsync(bounded.Token));
            }
            using var registered = await http.PostAsync(Paths.Register, new StringContent(
                TestService.Json(new { nombre = "Ana", cedula = "1", email = "ana@example.com", password = "clave-segura-1" })), bounded.Token);
            Assert.Contains("\"true\"", await registered.Content.ReadAsStringAsync(bounded.Token));

            process.Kill();
            await process.WaitForExitAsync(bounded.Token);

            await using var restarted = await TestService.StartAsync(dataDir: folder);
            Assert.Equal("20", await AccountTests.ScalarAsync(restarted, "SELECT COUNT(*) FROM plays;"));
            Assert.Equal("true", (await restarted.SignInAsync("ana@example.com", "clave-segura-1")).Code);
        }
        finally
        {
            if (!process.HasExited)
                process.Kill();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<Uri> ListeningAddressAsync(Process process, CancellationToken ct)
    {
        while (await process.StandardOutput.ReadLineAsync(ct) is { } line)
        {
            if (ListeningLine().Match(line) is { Success: true } match)
                return new Uri(match.Groups[1].Value);
        }
        throw new InvalidOperationException("The service exited before it listened: " + await process.StandardError.ReadToEndAsync(ct));
    }

    [GeneratedRegex(@"escuchando en (http://\S+)")]
    private static partial Regex ListeningLine();
}
