using System.Net;
using System.Text.RegularExpressions;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

public partial class RecoveryTests
{
    [Theory, OverEngines]
    public async Task Mailed_link_sets_a_new_password_that_signs_in_once(string engine)
    {
        await using var service = await TestService.StartAsync(engine);
        await service.RegisterAsync("ana@example.com", "clave-vieja-1", name: "Ana Núñez");

        var answer = await service.PostAsync(Paths.Recover, TestService.Json(new { email = "ANA@example.com", user = "" }));

        Assert.Equal(("true", HttpStatusCode.OK), (answer.Code, answer.Status));
        var mail = Eml.Read(Assert.Single(service.OutboxFiles()));
        Assert.Equal("ana@example.com", mail.Headers["To"]);
        Assert.Contains("Ana Núñez", mail.Body);
        var link = new Uri(LinkPattern().Match(mail.Body).Value);
        Assert.Equal(service.Companion.Address.Authority, link.Authority);

        var form = await service.Http.GetStringAsync(link.PathAndQuery);
        Assert.Contains("<form method=\"post\" action=\"/restablecer\">", form);
        using var reset = await PostResetAsync(service, link, "clave-nueva-22", "clave-nueva-22");
        Assert.Equal(HttpStatusCode.OK, reset.StatusCode);
        Assert.Contains("Contraseña actualizada", await reset.Content.ReadAsStringAsync());

        Assert.Equal("true", (await service.SignInAsync("ana@example.com", "clave-nueva-22")).Code);
        Assert.Equal("false", (await service.SignInAsync("ana@example.com", "clave-vieja-1")).Code);
        using var reused = await PostResetAsync(service, link, "tercera-clave-3", "tercera-clave-3");
        Assert.Equal(HttpStatusCode.NotFound, reused.StatusCode);
        Assert.Equal("false", (await service.SignInAsync("ana@example.com", "tercera-clave-3")).Code);
    }

    [Theory, OverEngines]
    public async Task Unknown_email_gets_the_same_answer_and_no_mail(string engine)
    {
        await using var service = await TestService.StartAsync(engine);
        await service.RegisterAsync("ana@example.com", "clave-vieja-1");

        var known = await service.PostAsync(Paths.Recover, TestService.Json(new { email = "ana@example.com", user = "" }));
        var unknown = await service.PostAsync(Paths.Recover, TestService.Json(new { email = "nadie@example.com", user = "" }));

        Assert.Equal((known.Status, known.Body), (unknown.Status, unknown.Body));
        Assert.Single(service.OutboxFiles());
    }

    [Theory, OverEngines]
    public async Task An_account_gets_three_mails_an_hour_whoever_asks_and_every_answer_is_the_same(string engine)
    {
        await using var service = await TestService.StartAsync(engine);
        await service.RegisterAsync("ana@example.com", "clave-vieja-1");
        var askers = Enumerable.Range(2, 20).Select(i => LoopbackClient.From(IPAddress.Parse($"127.0.0.{i}"), service.Companion.Address)).ToList();
        try
        {
            var answers = await Task.WhenAll(askers.Select(a => service.PostAsync(Paths.Recover, TestService.Json(new { email = "ana@example.com", user = "" }), a)));
            var mailsWithin = service.OutboxFiles().Length;
            service.Time.Advance(TimeSpan.FromMinutes(61));
            var later = await service.PostAsync(Paths.Recover, TestService.Json(new { email = "ana@example.com", user = "" }));

            Assert.Equal(3, mailsWithin);
            Assert.Single(answers.Select(a => (a.Status, a.Body)).Distinct());
            Assert.Equal((answers[0].Status, answers[0].Body), (later.Status, later.Body));
            Assert.Equal(4, service.OutboxFiles().Length);
        }
        finally
        {
            askers.ForEach(a => a.Dispose());
        }
    }

    [Fact]
    public async Task A_registered_and_an_unregistered_email_are_answered_after_the_same_fixed_time()
    {
        await using var service = await TestService.StartAsync();
        await service.RegisterAsync("ana@example.com", "clave-vieja-1");
        var times = new Dictionary<string, List<TimeSpan>> { ["ana@example.com"] = [], ["nadie@example.com"] = [] };

        // Three a kind: the registered address stays within its three mails, so each of its answers does the mail's work.
        for (var i = 0; i < 3; i++)
        {
            foreach (var (email, list) in times)
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                await service.PostAsync(Paths.Recover, TestService.Json(new { email, user = "" }));
                list.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started));
            }
        }

        Assert.Equal(3, service.OutboxFiles().Length);
        // The answer time is a floor both kinds wait out; the mail's work stays far inside it.
        Assert.All(times.Values.SelectMany(t => t), t => Assert.True(t >= Accounts.PasswordPolicy.RecoveryAnswerTime, $"an answer came after {t.TotalMilliseconds} ms"));
    }

    [Theory, OverEngines]
    public async Task Link_expires_after_an_hour(string engine)
    {
        await using var service = await TestService.StartAsync(engine);
        var link = await RegisterAndRecoverAsync(service);

        service.Time.Advance(TimeSpan.FromMinutes(61));

        using var page = await service.Http.GetAsync(link.PathAndQuery);
        using var reset = await PostResetAsync(service, link, "clave-nueva-22", "clave-nueva-22");
        Assert.Equal((HttpStatusCode.NotFound, HttpStatusCode.NotFound), (page.StatusCode, reset.StatusCode));
        Assert.Equal("true", (await service.SignInAsync("ana@example.com", "clave-vieja-1")).Code);
    }

    [Theory, OverEngines]
    public async Task Mismatched_confirmation_keeps_the_link_usable(string engine)
    {
        await using var service = await TestService.StartAsync(engine);
        var link = await RegisterAndRecoverAsync(service);

        using var mismatch = await PostResetAsync(service, link, "clave-nueva-22", "clave-nueva-23");
        using var retry = await PostResetAsync(service, link, "clave-nueva-22", "clave-nueva-22");

        Assert.Equal(HttpStatusCode.UnprocessableEntity, mismatch.StatusCode);
        Assert.Contains("no coinciden", await mismatch.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, retry.StatusCode);
    }

    [Theory, OverEngines]
    public async Task Link_uses_the_public_base_address_when_set(string engine)
    {
        await using var service = await TestService.StartAsync(engine, o => o.PublicBaseAddress = "https://podcast.example.org/");

        var link = await RegisterAndRecoverAsync(service);

        Assert.StartsWith("https://podcast.example.org/restablecer?token=", link.ToString());
    }

    private static async Task<Uri> RegisterAndRecoverAsync(TestService service)
    {
        await service.RegisterAsync("ana@example.com", "clave-vieja-1");
        await service.PostAsync(Paths.Recover, TestService.Json(new { email = "ana@example.com", user = "" }));
        return new Uri(LinkPattern().Match(Eml.Read(Assert.Single(service.OutboxFiles())).Body).Value);
    }

    private static Task<HttpResponseMessage> PostResetAsync(TestService service, Uri link, string password, string confirmation)
    {
        var token = link.Query["?token=".Length..];
        return service.Http.PostAsync("/restablecer", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = Uri.UnescapeDataString(token), ["password"] = password, ["confirmacion"] = confirmation,
        }));
    }

    [GeneratedRegex(@"https?://\S+/restablecer\?token=[A-Za-z0-9_-]+")]
    private static partial Regex LinkPattern();
}
