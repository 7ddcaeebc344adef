using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Velumbra.Engine.Services;
using Velumbra.Hosting;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Hosting;

/// <summary>The embedded service across runs of the app on one data folder.</summary>
public sealed partial class EmbeddedServiceTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly HttpClient _http = new();

    private LaunchOptions Options => new() { DataDir = _folder.Path, ConfigDir = _folder.Sub("config"), DemoEpisodes = 1 };

    [Fact]
    public async Task A_second_run_listens_at_the_same_address_and_a_recovery_link_mailed_in_the_first_still_works()
    {
        Uri first, link;
        await using (var run = await EmbeddedService.StartAsync(Options, new MemoryLog()))
        {
            first = run.Address;
            await PostAsync(first, "/Quorvan_Harrowfen/action_register.php", new { nombre = "Ana Núñez", cedula = "12345678", email = "ana@example.com", password = "clave-vieja-1" });
            await PostAsync(first, "/Quorvan_Harrowfen/action_get_pass.php", new { email = "ana@example.com", user = "" });
            link = new Uri(LinkPattern().Match(MailBody(Assert.Single(Directory.GetFiles(Path.Combine(run.DataDir, "outbox"))))).Value);
        }

        await using var second = await EmbeddedService.StartAsync(Options, new MemoryLog());

        Assert.Equal(first, second.Address);
        using var page = await _http.GetAsync(link);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("<form method=\"post\" action=\"/restablecer\">", await page.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task When_its_port_is_taken_it_takes_another_says_so_and_keeps_the_new_one()
    {
        int port;
        await using (var run = await EmbeddedService.StartAsync(Options, new MemoryLog()))
            port = run.Address.Port;
        using var squatter = new TcpListener(IPAddress.Loopback, port);
        squatter.Start();

        var log = new MemoryLog();
        int moved;
        await using (var run = await EmbeddedService.StartAsync(Options, log))
            moved = run.Address.Port;
        squatter.Stop();
        await using var third = await EmbeddedService.StartAsync(Options, new MemoryLog());

        Assert.NotEqual(port, moved);
        Assert.Contains(log.Entries, e => e.Text.StartsWith($"El puerto {port} que usaba el servicio integrado está ocupado por otro programa; ahora usa el {moved}.", StringComparison.Ordinal));
        Assert.Equal(moved, third.Address.Port);
    }

    public void Dispose()
    {
        _http.Dispose();
        _folder.Dispose();
    }

    private async Task PostAsync(Uri service, string path, object body)
    {
        using var content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        using var answer = await _http.PostAsync(new Uri(service, path), content);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    // The outbox writes MIME files: headers, a blank line, the UTF-8 text in base64.
    private static string MailBody(string eml)
    {
        var text = File.ReadAllText(eml);
        var body = text[(text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        return Encoding.UTF8.GetString(Convert.FromBase64String(body.Replace("\r\n", "")));
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+/restablecer\?token=[A-Za-z0-9_\-]+")]
    private static partial Regex LinkPattern();
}
