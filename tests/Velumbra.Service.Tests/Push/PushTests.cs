using System.Net;
using System.Net.Http.Headers;
using Velumbra.Service.Hosting;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests.Push;

/// <summary>The push side on a real service: registration, the event stream, the keep time and the publishers.</summary>
public sealed class PushTests : IAsyncDisposable
{
    internal const string Secret = "DQUNjFgQ9eCJHOHTDbRjDfm7YpM1qhR+0r0LpmFy7YQ=";
    private TestService _service = null!;

    private async Task StartAsync(string engine) => _service = await TestService.StartAsync(engine, o =>
    {
        o.PushPublishSecret = Secret;
        o.NotificationKeepTime = TimeSpan.FromHours(72);
    });

    public async ValueTask DisposeAsync()
    {
        if (_service != null)
            await _service.DisposeAsync();
    }

    [Theory, OverEngines]
    public async Task A_notification_reaches_two_connected_installations_once_each(string engine)
    {
        await StartAsync(engine);
        var (a, b) = (await RegisterAsync(), await RegisterAsync());
        await using var streamA = await EventStream.OpenAsync(_service.Http, a);
        await using var streamB = await EventStream.OpenAsync(_service.Http, b);

        await PublishAsync("Nuevo episodio", "Ya está disponible el episodio 13.");
        await PublishAsync("Marca", "");

        foreach (var stream in new[] { streamA, streamB })
        {
            var events = await stream.WaitForAsync(2);
            Assert.Equal(["Nuevo episodio", "Marca"], events.Select(e => e.Title));
            Assert.Equal("Ya está disponible el episodio 13.", events[0].Body);
            Assert.True(events[1].Id > events[0].Id);
        }
    }

    [Theory]
    [OverEngines(71, true)]
    [OverEngines(73, false)]
    public async Task An_installation_that_connects_later_gets_what_is_within_the_keep_time(string engine, int hoursLater, bool delivered)
    {
        await StartAsync(engine);
        await PublishAsync("Aviso", "Mantenimiento el sábado");
        _service.Time.Advance(TimeSpan.FromHours(hoursLater));
        var late = await RegisterAsync();

        await using var stream = await EventStream.OpenAsync(_service.Http, late);
        await PublishAsync("Marca", "");

        var titles = (await stream.WaitForAsync(delivered ? 2 : 1)).Select(e => e.Title).ToArray();
        Assert.Equal(delivered ? ["Aviso", "Marca"] : ["Marca"], titles);
    }

    [Theory, OverEngines]
    public async Task A_reconnect_with_the_last_event_id_repeats_nothing(string engine)
    {
        await StartAsync(engine);
        var installation = await RegisterAsync();
        long first;
        await using (var stream = await EventStream.OpenAsync(_service.Http, installation))
        {
            await PublishAsync("Primero", "");
            first = (await stream.WaitForAsync(1))[0].Id;
        }

        await PublishAsync("Segundo", "mientras estaba desconectada");
        await using var again = await EventStream.OpenAsync(_service.Http, installation, first);
        await PublishAsync("Tercero", "");

        Assert.Equal(["Segundo", "Tercero"], (await again.WaitForAsync(2)).Select(e => e.Title));
    }

    [Theory]
    [OverEngines(null)]
    [OverEngines("Bearer otro-secreto")]
    [OverEngines("Bearer " + Secret + "x")]
    [OverEngines("Basic " + Secret)]
    [OverEngines(Secret)]
    public async Task The_publish_endpoint_refuses_a_wrong_or_missing_secret(string engine, string? authorization)
    {
        await StartAsync(engine);
        var answer = await PublishRawAsync(authorization, """{"title":"Falso","body":"no debe llegar"}""");

        Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
        Assert.Equal("false", answer.Code);
        var installation = await RegisterAsync();
        await using var stream = await EventStream.OpenAsync(_service.Http, installation);
        await PublishAsync("Marca", "");
        Assert.Equal(["Marca"], (await stream.WaitForAsync(1)).Select(e => e.Title));
    }

    [Theory, OverEngines]
    public async Task Past_ten_wrong_secrets_in_a_minute_an_address_is_refused_even_the_right_one_and_others_are_not(string engine)
    {
        await StartAsync(engine);
        using var elsewhere = LoopbackClient.From(System.Net.IPAddress.Parse("127.0.0.2"), _service.Companion.Address);
        var wrong = new List<Answer>();
        for (var i = 0; i < 12; i++)
            wrong.Add(await PublishRawAsync($"Bearer intento-{i}", """{"title":"Falso","body":""}"""));
        var rightFromThere = await PublishRawAsync("Bearer " + Secret, """{"title":"Bueno","body":""}""");
        var rightFromElsewhere = await PublishRawAsync(_service, "Bearer " + Secret, """{"title":"Bueno","body":""}""", elsewhere);
        _service.Time.Advance(TimeSpan.FromSeconds(61));
        var rightLater = await PublishRawAsync("Bearer " + Secret, """{"title":"Bueno","body":""}""");

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Unauthorized, 10).Concat([HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests]), wrong.Select(a => a.Status));
        Assert.Equal(HttpStatusCode.TooManyRequests, rightFromThere.Status);
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (rightFromElsewhere.Status, rightLater.Status));
        var log = await File.ReadAllTextAsync(Path.Combine(_service.DataDir, "service.log"));
        Assert.Contains("Refused a notification from 127.0.0.1: wrong or missing secret (10 within the minute)", log);
        Assert.Contains("127.0.0.1 sent 10 wrong publish secrets within a minute", log);
        Assert.DoesNotContain("intento-", log);
    }

    [Theory]
    [InlineData("7Q", false)]
    [InlineData("s3creto-de-prueba-9a7f", false)]
    [InlineData("Centinela-Clave-Que-Parece-Larga-2026!", false)]
    [InlineData("abababababababababababababababababababababababababababababababab", false)]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcde", false)]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef", true)]
    [InlineData("DQUNjFgQ9eCJHOHTDbRjDfm7YpM1qhR+0r0LpmFy7YQ=", true)]
    public async Task A_secret_weaker_than_32_random_bytes_stops_the_start_saying_how_to_make_one(string secret, bool starts)
    {
        if (starts)
        {
            await using var service = await TestService.StartAsync(o => o.PushPublishSecret = secret);
            return;
        }

        var refused = await Assert.ThrowsAsync<CompanionStartException>(() => TestService.StartAsync(o => o.PushPublishSecret = secret));
        Assert.Contains("openssl rand -base64 32", refused.Message);
        Assert.DoesNotContain(secret, refused.Message);
    }

    [Theory, OverEngines]
    public async Task Without_a_configured_secret_the_endpoint_publishes_nothing(string engine)
    {
        await using var bare = await TestService.StartAsync(engine);
        using var request = new HttpRequestMessage(HttpMethod.Post, "/push/notificaciones")
        {
            Content = new StringContent("""{"title":"x","body":""}""", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "");
        using var response = await bare.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
    }

    [Theory, OverEngines]
    public async Task The_publish_command_reaches_a_connected_installation_of_the_running_service(string engine)
    {
        await StartAsync(engine);
        var installation = await RegisterAsync();
        await using var stream = await EventStream.OpenAsync(_service.Http, installation);
        using var output = new StringWriter();
        using var errors = new StringWriter();

        var code = await CommandLine.RunAsync(["publish-notification", "--data-dir", _service.DataDir, "--database", _service.Database, "--title", "Desde la consola", "--body", "Hola"],
            output, errors, [new Velumbra.Service.Postgres.PostgresEngine()]);

        Assert.True(code == 0, errors.ToString());
        Assert.StartsWith("Notificación ", output.ToString());
        var e = Assert.Single(await stream.WaitForAsync(1));
        Assert.Equal(("Desde la consola", "Hola"), (e.Title, e.Body));
    }

    [Theory, OverEngines]
    public async Task Registration_needs_this_service_s_application_and_the_stream_a_registered_installation(string engine)
    {
        await StartAsync(engine);
        var other = await _service.PostAsync("/push/instalaciones", TestService.Json(new { appId = Guid.NewGuid().ToString(), installationId = Guid.NewGuid().ToString() }));
        Assert.Equal(HttpStatusCode.NotFound, other.Status);

        using var unknown = await _service.Http.GetAsync($"/push/eventos?instalacion={Guid.NewGuid()}");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    private Task<Guid> RegisterAsync() => RegisterAsync(_service);

    private Task PublishAsync(string title, string body) => PublishAsync(_service, title, body);

    private Task<Answer> PublishRawAsync(string? authorization, string json) => PublishRawAsync(_service, authorization, json);

    internal static async Task<Guid> RegisterAsync(TestService service)
    {
        var installation = Guid.NewGuid();
        var answer = await service.PostAsync("/push/instalaciones",
            TestService.Json(new { appId = CompanionOptions.DefaultPushAppId.ToString(), installationId = installation.ToString() }));
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return installation;
    }

    internal static async Task PublishAsync(TestService service, string title, string body)
    {
        var answer = await PublishRawAsync(service, "Bearer " + Secret, TestService.Json(new { title, body }));
        Assert.True(answer.Status == HttpStatusCode.OK, answer.Body);
    }

    internal static async Task<Answer> PublishRawAsync(TestService service, string? authorization, string json, HttpClient? client = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/push/notificaciones")
        {
            Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json"),
        };
        if (authorization != null)
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var response = await (client ?? service.Http).SendAsync(request);
        return await Answer.ReadAsync(response);
    }
}
