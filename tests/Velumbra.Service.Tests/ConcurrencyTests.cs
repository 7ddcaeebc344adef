/*
 * Puts the sign-in lock and the password-reset token under simultaneous requests, on each database
 * engine. The tests start a service, register one account, fire many requests through Task.WhenAll
 * and then count the status codes. Several raise the hash iterations so that requests overlap for
 * longer. A last sign-in usually confirms what state the race left behind. Because failures are
 * counted per client address as well as per account, the number and the order of the wrong guesses
 * in each test matter.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Velumbra.Service.Accounts;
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

        // A 401 means that the password was compared with the hash; a 429 means that the guess was
        // turned away by the lock.
        var checkedAgainstHash = answers.Count(a => a.Status == HttpStatusCode.Unauthorized);
        Assert.Equal(5, checkedAgainstHash);
        // 5 + 35 = 40, so each guess got one of the two answers and none ended in a server error.
        Assert.Equal(35, answers.Count(a => a.Status == HttpStatusCode.TooManyRequests));
        // The lock also holds against the right password, so a guesser learns nothing from trying
        // it now.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await service.SignInAsync("ana@example.com", "clave-segura-1")).Status);
    }

    [Theory, OverEngines]
    public async Task Twenty_simultaneous_correct_sign_ins_all_get_in_and_leave_no_failure_behind(string engine)
    {
        await using var service = await TestService.StartAsync(engine, o => o.HashIterations = 200_000);
        await service.RegisterAsync("ana@example.com", "clave-segura-1");

        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => service.SignInAsync("ana@example.com", "clave-segura-1")));
        var wrong = new List<Answer>();
        // These run one after another, so each guess meets the count left by the one before. Four
        // stays below the five that lock.
        for (var i = 0; i < 4; i++)
            wrong.Add(await service.SignInAsync("ana@example.com", $"mala-{i}-clave"));

        Assert.All(answers, a => Assert.Equal((HttpStatusCode.OK, "true"), (a.Status, a.Code)));
        // Four wrong guesses after them still reach the hash: the twenty counted nothing.
        Assert.All(wrong, a => Assert.Equal(HttpStatusCode.Unauthorized, a.Status));
    }

    [Theory, OverEngines]
    public async Task Guesses_spread_over_addresses_delay_the_right_signer_instead_of_locking_it_out(string engine)
    {
        await using var service = await TestService.StartAsync(engine);
        await service.RegisterAsync("ana@example.com", "clave-segura-1");
        var guessers = Enumerable.Range(2, 3).Select(i => LoopbackClient.From(IPAddress.Parse($"127.0.0.{i}"), service.Companion.Address)).ToList();
        try
        {
            foreach (var guesser in guessers)
            {
                // Three addresses times two guesses give six failures for the account, while each
                // address stays at two, below its own limit of five.
                for (var i = 0; i < 2; i++)
                    Assert.Equal(HttpStatusCode.Unauthorized, (await service.SignInAsync("ana@example.com", $"mala-{i}-clave", guesser)).Status);
            }

            var started = Stopwatch.GetTimestamp();
            var rightSigner = await service.SignInAsync("ana@example.com", "clave-segura-1");
            // The time is taken before the further guesses below, so it covers this one sign-in
            // alone.
            var waited = Stopwatch.GetElapsedTime(started);
            // The first guesser already has two failures, and these three bring it to five. The
            // successful sign-in from another address in between must not have cleared them, or
            // the next attempt would get in.
            for (var i = 2; i < 5; i++)
                await service.SignInAsync("ana@example.com", $"mala-{i}-clave", guessers[0]);
            var lockedGuesser = await service.SignInAsync("ana@example.com", "clave-segura-1", guessers[0]);

            Assert.Equal((HttpStatusCode.OK, "true"), (rightSigner.Status, rightSigner.Code));
            // Six failures within the lock-out time: the seventh check waits its half second first.
            Assert.True(waited >= PasswordPolicy.SpreadDelay(6), $"the sign-in after six spread failures took only {waited.TotalMilliseconds} ms");
            Assert.Equal((HttpStatusCode.TooManyRequests, AccountTexts.CuentaBloqueada), (lockedGuesser.Status, lockedGuesser.Message));
            // This guesser still has its two failures and gets in, so the lock binds the address
            // that guessed too often and not the account.
            Assert.Equal("true", (await service.SignInAsync("ana@example.com", "clave-segura-1", guessers[1])).Code);
        }
        finally
        {
            guessers.ForEach(g => g.Dispose());
        }
    }

    [Theory, OverEngines]
    public async Task Twenty_simultaneous_uses_of_one_token_set_one_password(string engine)
    {
        await using var service = await TestService.StartAsync(engine, o => o.HashIterations = 50_000);
        await service.RegisterAsync("ana@example.com", "clave-vieja-1");
        await service.PostAsync(Paths.Recover, TestService.Json(new { email = "ana@example.com", user = "" }));
        // Exactly one mail must be in the outbox; group 1 is the token without the path in front
        // of it.
        var token = TokenPattern().Match(Eml.Read(Assert.Single(service.OutboxFiles())).Body).Groups[1].Value;

        // Each request proposes a password of its own, so the password that works afterwards tells
        // which request took effect.
        var uses = await Task.WhenAll(Enumerable.Range(0, 20).Select(async i =>
        {
            using var response = await service.Http.PostAsync("/restablecer", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["token"] = token, ["password"] = $"clave-nueva-{i:00}", ["confirmacion"] = $"clave-nueva-{i:00}",
            }));
            return (Password: $"clave-nueva-{i:00}", response.StatusCode);
        }));

        var winner = Assert.Single(uses, u => u.StatusCode == HttpStatusCode.OK);
        // The tuples compare by value, and the passwords differ, so this leaves out the winner
        // alone. A used token answers 404.
        Assert.All(uses.Where(u => u != winner), u => Assert.Equal(HttpStatusCode.NotFound, u.StatusCode));
        Assert.Equal("true", (await service.SignInAsync("ana@example.com", winner.Password)).Code);
        // Three losing passwords are tried as a sample. Three wrong sign-ins stay below the five
        // that would lock this address, so each one is really compared with the stored hash.
        foreach (var (password, _) in uses.Where(u => u != winner).Take(3))
            Assert.Equal("false", (await service.SignInAsync("ana@example.com", password)).Code);
    }

    /// <summary>
    /// The token is made of letters, digits, hyphens and underscores, so the match ends at the
    /// first other character of the mail text.
    /// </summary>
    [GeneratedRegex(@"/restablecer\?token=([A-Za-z0-9_-]+)")]
    private static partial Regex TokenPattern();
}
