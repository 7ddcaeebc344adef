using System.Net;
using System.Text.RegularExpressions;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

public partial class ConcurrencyTests
{
    [Theory, OverEngines]
    public async Task Forty_simultaneous_wrong_guesses_let_at_most_five_reach_the_hash(string engine)
    {
        // A slow hash widens the window between the lock check and the failure count.
        await using var service = await TestService.StartAsync(engine, o => o.HashIterations = 200_000);
        await service.RegisterAsync("ana@example.com", "clave-segura-1");

        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => service.SignInAsync("ana@example.com", $"mala-{i}-clave")));

        var checkedAgainstHash = answers.Count(a => a.Status == HttpStatusCode.Unauthorized);
        Assert.Equal(5, checkedAgainstHash);
        Assert.Equal(35, answers.Count(a => a.Status == HttpStatusCode.TooManyRequests));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await service.SignInAsync("ana@example.com", "clave-segura-1")).Status);
    }

    [Theory, OverEngines]
    public async Task Twenty_simultaneous_uses_of_one_token_set_one_password(string engine)
    {
        await using var service = await TestService.StartAsync(engine, o => o.HashIterations = 50_000);
        await service.RegisterAsync("ana@example.com", "clave-vieja-1");
        await service.PostAsync(Paths.Recover, TestService.Json(new { email = "ana@example.com", user = "" }));
        var token = TokenPattern().Match(Eml.Read(Assert.Single(service.OutboxFiles())).Body).Groups[1].Value;

        var uses = await Task.WhenAll(Enumerable.Range(0, 20).Select(async i =>
        {
            using var response = await service.Http.PostAsync("/restablecer", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["token"] = token, ["password"] = $"clave-nueva-{i:00}", ["confirmacion"] = $"clave-nueva-{i:00}",
            }));
            return (Password: $"clave-nueva-{i:00}", response.StatusCode);
        }));

        var winner = Assert.Single(uses, u => u.StatusCode == HttpStatusCode.OK);
        Assert.All(uses.Where(u => u != winner), u => Assert.Equal(HttpStatusCode.NotFound, u.StatusCode));
        Assert.Equal("true", (await service.SignInAsync("ana@example.com", winner.Password)).Code);
        foreach (var (password, _) in uses.Where(u => u != winner).Take(3))
            Assert.Equal("false", (await service.SignInAsync("ana@example.com", password)).Code);
    }

    [GeneratedRegex(@"/restablecer\?token=([A-Za-z0-9_-]+)")]
    private static partial Regex TokenPattern();
}
