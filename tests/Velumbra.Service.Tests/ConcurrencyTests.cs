using System.Net;
using System.Text.RegularExpressions;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

public partial class ConcurrencyTests
{
    [Fact]
    public async Task Forty_simultaneous_wrong_guesses_let_at_most_five_reach_the_hash()
    {
        // A slow hash widens the window between the lock check and the failure count.
        await using var service = await TestService.StartAsync(o => o.HashIterations = 200_000);
        await service.RegisterAsync("ana@example.com", "clave-segura-1");

        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => service.SignInAsync("ana@example.com", $"mala-{i}-clave")));

        var checkedAgainstHash = answers.Count(a => a.Status == HttpStatusCode.Unauthorized);
        Assert.Equal(5, checkedAgainstHash);
        Assert.Equal(35, answers.Count(a => a.Status == HttpStatusCode.TooManyRequests));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await service.SignInAsync("ana@example.com", "clave-segura-1")).Status);
    }

    [GeneratedRegex(@"/restablecer\?token=([A-Za-z0-9_-]+)")]
    private static partial Regex TokenPattern();
}
