using System.Collections.Concurrent;
using System.Net;
using Velumbra.Service.Accounts;
using Velumbra.Service.Hosting;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

public class RateLimitTests
{
    [Theory, OverEngines]
    public async Task Thousand_sign_ins_from_one_address_are_mostly_refused_while_another_address_signs_in(string engine)
    {
        await using var service = await TestService.StartAsync(engine, o => o.RateLimitPerMinute = 10);
        using var other = LoopbackClient.From(IPAddress.Parse("127.0.0.2"), service.Companion.Address);
        Assert.Equal("true", (await service.RegisterAsync("victima@example.com", "clave-segura-1")).Code);
        using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var statuses = new ConcurrentBag<Answer>();

        await Parallel.ForEachAsync(Enumerable.Range(0, 1000), new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = bounded.Token },
            async (i, _) => statuses.Add(await service.SignInAsync("atacante@example.com", $"intento-{i}")));
        var fromOther = await service.SignInAsync("victima@example.com", "clave-segura-1", other);

        var limited = statuses.Where(a => a.Status == HttpStatusCode.TooManyRequests).ToList();
        var evaluated = statuses.Where(a => a.Status != HttpStatusCode.TooManyRequests).ToList();
        // One permit went to the registration above; the window allows ten a minute in all.
        Assert.InRange(evaluated.Count, 1, 9);
        Assert.All(evaluated, a => Assert.Equal(HttpStatusCode.Unauthorized, a.Status));
        Assert.Equal(1000 - evaluated.Count, limited.Count);
        // Under load more than five wrong passwords can be in flight at once: the account's back-off then answers some.
        Assert.All(limited, a => Assert.Contains((a.Code, a.Message), new[] { ("false", RateLimits.Message), ("false", AccountTexts.CuentaBloqueada) }));
        Assert.Equal(("true", HttpStatusCode.OK), (fromOther.Code, fromOther.Status));
    }

    [Theory]
    [OverEngines(Paths.Register)]
    [OverEngines(Paths.Recover)]
    public async Task Registration_and_recovery_share_the_limit(string engine, string path)
    {
        await using var service = await TestService.StartAsync(engine, o => o.RateLimitPerMinute = 3);
        var answers = new List<Answer>();
        for (var i = 0; i < 4; i++)
            answers.Add(await service.PostAsync(path, TestService.Json(new { nombre = "Ana", cedula = "1", email = $"a{i}@example.com", password = "clave-segura-1", user = "" })));

        Assert.Equal([false, false, false, true], answers.Select(a => a.Status == HttpStatusCode.TooManyRequests));
        Assert.Equal("false", answers[^1].Code);
    }

    [Theory]
    [OverEngines(Paths.Plays, 60)]
    [OverEngines(Paths.Comment, 5)]
    public async Task Plays_and_comments_past_the_default_limit_get_429_and_are_not_stored(string engine, string path, int limit)
    {
        var defaults = new CompanionOptions();
        await using var service = await TestService.StartAsync(engine, o => (o.PlaysPerMinute, o.CommentsPerMinute) = (defaults.PlaysPerMinute, defaults.CommentsPerMinute));
        using var other = LoopbackClient.From(IPAddress.Parse("127.0.0.2"), service.Companion.Address);
        var body = path == Paths.Plays
            ? "{\"fecha\":\"5/3/2024\",\"numeroAudio\":1}"
            : TestService.Json(new { email = "a@example.com", user = "Ana", comment = "Hola", asunto = "x" });

        var answers = new List<Answer>();
        for (var i = 0; i < limit + 3; i++)
            answers.Add(await service.PostAsync(path, body));
        var fromOther = await service.PostAsync(path, body, other);

        Assert.All(answers.Take(limit), a => Assert.Equal(HttpStatusCode.OK, a.Status));
        Assert.All(answers.Skip(limit), a => Assert.Equal((HttpStatusCode.TooManyRequests, "false", RateLimits.Message), (a.Status, a.Code, a.Message)));
        Assert.Equal(HttpStatusCode.OK, fromOther.Status);
        var table = path == Paths.Plays ? "plays" : "comments";
        Assert.Equal((limit + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), await service.ScalarAsync($"SELECT count(*) FROM {table};"));
    }
}
