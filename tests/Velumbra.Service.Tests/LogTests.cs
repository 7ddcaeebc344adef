using System.Net;
using Velumbra.Service.Hosting;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

public class LogTests
{
    [Fact]
    public async Task The_log_keeps_its_name_rolls_at_its_size_beside_itself_and_drops_only_what_is_past_its_keep_time()
    {
        const int size = 4096;
        await using var service = await TestService.StartAsync(o => o.LogFileBytes = size);
        var old = Path.Combine(service.DataDir, "service-20000101T000000.000Z.log");
        var recent = Path.Combine(service.DataDir, "service-20000102T000000.000Z.log");
        File.WriteAllText(old, "viejo\n");
        File.SetLastWriteTimeUtc(old, DateTime.UnixEpoch.AddYears(30));
        File.WriteAllText(recent, "reciente\n");

        for (var i = 0; i < 200; i++)
            (await service.Http.GetAsync($"/probe?n={i}")).Dispose();
        (await service.Http.GetAsync("/probe/ultima")).Dispose();

        var current = Path.Combine(service.DataDir, "service.log");
        var rolled = Directory.GetFiles(service.DataDir, "service-*.log");
        Assert.Contains("GET /probe/ultima 404", Read(current));
        Assert.InRange(rolled.Length, 3, RollingLogFile.RetainedFiles);
        Assert.DoesNotContain(old, rolled);
        Assert.Contains(recent, rolled);
        // The size is checked before each line, so no file crosses it.
        Assert.All(rolled.Append(current), f => Assert.InRange(new FileInfo(f).Length, 1, size));
    }

    [Fact]
    public async Task Failed_sign_ins_are_one_line_per_account_and_minute_not_one_per_attempt()
    {
        await using var service = await TestService.StartAsync();
        await service.RegisterAsync("ana@example.com", "clave-segura-1");
        var answers = new List<HttpStatusCode>();
        for (var i = 0; i < 30; i++)
            answers.Add((await service.SignInAsync("ana@example.com", $"mala-{i}-clave")).Status);
        for (var i = 0; i < 4; i++)
            await service.SignInAsync("nadie@example.com", $"mala-{i}-clave");
        var current = Path.Combine(service.DataDir, "service.log");
        var before = Read(current);

        service.Time.Advance(TimeSpan.FromMinutes(1));
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!Read(current).Contains("e-mails without an account", StringComparison.Ordinal))
            await Task.Delay(50, limit.Token);
        var lines = Read(current).Split('\n');

        Assert.Equal(30, answers.Count(a => a is HttpStatusCode.Unauthorized or HttpStatusCode.TooManyRequests));
        Assert.DoesNotContain("action_login.php 401", before);
        Assert.DoesNotContain("action_login.php 429", before);
        Assert.Single(lines, l => l.Contains("Failed sign-ins in the minute from 2026-03-05T10:00Z: account 1: 5 wrong passwords, 25 refused unchecked", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("Failed sign-ins in the minute from 2026-03-05T10:00Z: e-mails without an account: 4 wrong passwords, 0 refused unchecked", StringComparison.Ordinal));
        Assert.DoesNotContain("ana@example.com", string.Join('\n', lines));
    }

    [Fact]
    public async Task The_standalone_service_keeps_request_lines_in_its_file_and_its_own_events_on_its_console()
    {
        var folder = TestService.NewDataDir();
        using var process = ServiceProcess.Start(folder, "sqlite");
        try
        {
            using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var console = new System.Text.StringBuilder();
            while (await process.StandardOutput.ReadLineAsync(bounded.Token) is { } line && console.AppendLine(line) is not null
                   && !line.Contains("escuchando en", StringComparison.Ordinal))
            {
            }
            var address = System.Text.RegularExpressions.Regex.Match(console.ToString(), @"escuchando en (http://\S+)").Groups[1].Value;
            var rest = process.StandardOutput.ReadToEndAsync(bounded.Token);
            using var http = new HttpClient { BaseAddress = new Uri(address) };
            (await http.GetAsync("/probe/consola", bounded.Token)).Dispose();

            // A stop by signal ends the console's queue before the process exits, so nothing still waiting is missed.
            using (var stop = System.Diagnostics.Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await stop.WaitForExitAsync(bounded.Token);
            await process.WaitForExitAsync(bounded.Token);
            console.Append(await rest);

            Assert.Contains("GET /probe/consola 404", Read(Path.Combine(folder, "service.log")));
            Assert.Contains("Deteniendo el servicio", console.ToString());
            Assert.Contains("Password hashing runs at 1000 iterations", console.ToString());
            Assert.DoesNotContain("/probe/consola", console.ToString());
        }
        finally
        {
            if (!process.HasExited)
                process.Kill();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }
}
