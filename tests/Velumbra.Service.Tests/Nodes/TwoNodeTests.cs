using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Velumbra.Service.Tests.Support;
using Xunit.Abstractions;

namespace Velumbra.Service.Tests.Nodes;

/// <summary>The guarantees of one service, kept by two nodes that share a PostgreSQL database behind nginx.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed partial class TwoNodeTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Forty_simultaneous_wrong_guesses_over_both_nodes_let_exactly_five_reach_the_hash()
    {
        // A slow hash widens the window between the lock check and the failure count.
        await using var nodes = await TwoNodes.StartAsync(hashIterations: 200_000);
        var registered = await nodes.A.RegisterAsync("ana@example.com", "clave-segura-1", client: nodes.ThroughFront);
        Assert.Equal("true", registered.Code);
        Assert.Equal("true", (await nodes.A.SignInAsync("ana@example.com", "clave-segura-1")).Code);
        Assert.Equal("true", (await nodes.B.SignInAsync("ana@example.com", "clave-segura-1")).Code);

        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => nodes[i].SignInAsync("ana@example.com", $"mala-{i}-clave")));

        Assert.Equal(5, answers.Count(a => a.Status == HttpStatusCode.Unauthorized));
        Assert.Equal(35, answers.Count(a => a.Status == HttpStatusCode.TooManyRequests));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await nodes.A.SignInAsync("ana@example.com", "clave-segura-1")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await nodes.B.SignInAsync("ana@example.com", "clave-segura-1")).Status);
    }

    [Fact]
    public async Task Twenty_simultaneous_uses_of_one_reset_token_over_both_nodes_let_exactly_one_through()
    {
        await using var nodes = await TwoNodes.StartAsync(hashIterations: 50_000);
        await nodes.A.RegisterAsync("ana@example.com", "clave-vieja-1", client: nodes.ThroughFront);
        await nodes.A.PostAsync(Paths.Recover, TestService.Json(new { email = "ana@example.com", user = "" }), nodes.ThroughFront);
        var mail = Assert.Single(nodes.A.OutboxFiles().Concat(nodes.B.OutboxFiles()));
        var token = TokenPattern().Match(Eml.Read(mail).Body).Groups[1].Value;

        var uses = await Task.WhenAll(Enumerable.Range(0, 20).Select(async i =>
        {
            using var response = await nodes[i].Http.PostAsync("/restablecer", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["token"] = token, ["password"] = $"clave-nueva-{i:00}", ["confirmacion"] = $"clave-nueva-{i:00}",
            }));
            return (Password: $"clave-nueva-{i:00}", response.StatusCode);
        }));

        var winner = Assert.Single(uses, u => u.StatusCode == HttpStatusCode.OK);
        Assert.All(uses.Where(u => u != winner), u => Assert.Equal(HttpStatusCode.NotFound, u.StatusCode));
        Assert.Equal("true", (await nodes.B.SignInAsync("ana@example.com", winner.Password)).Code);
        Assert.Equal("false", (await nodes.A.SignInAsync("ana@example.com", uses.First(u => u != winner).Password)).Code);
    }

    [Fact]
    public async Task A_notification_published_on_one_node_reaches_streams_on_the_other_and_a_resume_on_the_first_gets_only_what_it_missed()
    {
        await using var nodes = await TwoNodes.StartAsync();
        var installation = await RegisterAsync(nodes.ThroughFront);
        long lastOnB;
        await using (var onB = await EventStream.OpenAsync(nodes.B.Http, installation))
        await using (var throughFront = await EventStream.OpenAsync(nodes.ThroughFront, installation))
        {
            var clock = Stopwatch.StartNew();
            await PublishAsync(nodes.A.Http, "Primero");
            var first = Assert.Single(await onB.WaitForAsync(1));
            var latency = clock.Elapsed;
            Assert.Equal("Primero", Assert.Single(await throughFront.WaitForAsync(1)).Title);
            output.WriteLine($"published on A, read on B after {latency.TotalMilliseconds:F0} ms");
            Assert.True(latency < TimeSpan.FromSeconds(1), $"the stream on B got it after {latency.TotalMilliseconds:F0} ms");
            lastOnB = first.Id;
        }

        await PublishAsync(nodes.B.Http, "Segundo");
        await PublishAsync(nodes.A.Http, "Tercero");
        await using var resumedOnA = await EventStream.OpenAsync(nodes.A.Http, installation, lastOnB);
        await PublishAsync(nodes.B.Http, "Marca");

        Assert.Equal(["Segundo", "Tercero", "Marca"], (await resumedOnA.WaitForAsync(3)).Select(e => e.Title));
        await Task.Delay(300);
        Assert.Equal(3, resumedOnA.Events.Count);
    }

    private static async Task<Guid> RegisterAsync(HttpClient http)
    {
        var installation = Guid.NewGuid();
        using var response = await http.PostAsync("/push/instalaciones", new StringContent(
            TestService.Json(new { appId = CompanionOptions.DefaultPushAppId.ToString(), installationId = installation.ToString() }),
            System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return installation;
    }

    private static async Task PublishAsync(HttpClient node, string title)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/push/notificaciones")
        {
            Content = new StringContent(TestService.Json(new { title, body = "" }), System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", TwoNodes.Secret);
        using var response = await node.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [GeneratedRegex(@"/restablecer\?token=([A-Za-z0-9_-]+)")]
    private static partial Regex TokenPattern();
}
