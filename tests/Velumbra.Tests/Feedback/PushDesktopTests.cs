using Velumbra.Engine.Hosting;
using Velumbra.Engine.Services;
using Velumbra.Platform;
using Velumbra.Platform.Push;
using Velumbra.Service;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Feedback;

/// <summary>
/// The desktop push platform against the real service and a private session bus: notifications arrive as Notify
/// calls on the bus, once each, across reconnects and restarts; with nobody on the bus they go to the banner.
/// </summary>
public sealed class PushDesktopTests : IAsyncLifetime
{
    private const string Secret = "osinTcaB/wbpnTsYTPeU5mu7o/rB/jbl3f1KMIbUK+g=";
    private static readonly string AppId = CompanionOptions.DefaultPushAppId.ToString("D");
    private static readonly PushStreamBackoff Quick = new(TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(400));

    private readonly PrivateBus _bus = new();
    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();
    private AccountCompanion _service = null!;

    public async Task InitializeAsync() => _service = await AccountCompanion.StartAsync(o => o.PushPublishSecret = Secret);

    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
        _bus.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public async Task A_published_notification_arrives_as_a_Notify_call_once_across_a_service_restart()
    {
        await using var listener = await NotificationListener.StartAsync(_bus.Address);
        using var push = Push();
        push.Answer(NotificationPermission.Granted);
        push.Initialize(AppId);

        await PublishAsync("Nuevo episodio", "Ya puede escuchar el episodio 13");
        await Until(() => listener.Calls.Count == 1, "the first Notify call");
        await _service.RestartAsync();
        await PublishAsync("Segundo", "después de reconectar");
        await Until(() => listener.Calls.Count >= 2, "the second Notify call");
        await PublishAsync("Marca", "");
        await Until(() => listener.Calls.Count >= 3, "the marker");

        Assert.Equal(["Nuevo episodio", "Segundo", "Marca"], listener.Calls.Select(c => c.Summary));
        Assert.Equal("Ya puede escuchar el episodio 13", listener.Calls[0].Body);
        Assert.All(listener.Calls, c => Assert.Equal("Velumbra", c.AppName));
    }

    [Fact]
    public async Task A_restarted_app_does_not_show_again_what_it_showed_before()
    {
        await using var listener = await NotificationListener.StartAsync(_bus.Address);
        using (var first = Push())
        {
            first.Answer(NotificationPermission.Granted);
            first.Initialize(AppId);
            await PublishAsync("Una vez", "");
            await Until(() => listener.Calls.Count == 1, "the first Notify call");
        }

        using var again = Push();
        Assert.Equal(NotificationPermission.Granted, again.Permission);
        again.Initialize(AppId);
        await PublishAsync("Marca", "");
        await Until(() => listener.Calls.Count >= 2, "the marker");

        Assert.Equal(["Una vez", "Marca"], listener.Calls.Select(c => c.Summary));
    }

    [Theory]
    [InlineData(new[] { "body", "body-markup", "actions" }, "&lt;img src=&quot;file:///etc/passwd&quot;/&gt; &lt;a href=&apos;http://x&apos;&gt;aquí&lt;/a&gt; 1 &lt; 2 &amp; 3")]
    [InlineData(new[] { "body" }, "<img src=\"file:///etc/passwd\"/> <a href='http://x'>aquí</a> 1 < 2 & 3")]
    [InlineData(null, "<img src=\"file:///etc/passwd\"/> <a href='http://x'>aquí</a> 1 < 2 & 3")]
    public async Task Markup_in_a_body_reaches_a_markup_server_escaped_and_any_other_as_it_is(string[]? capabilities, string body)
    {
        await using var listener = await NotificationListener.StartAsync(_bus.Address, capabilities);
        using var push = Push();
        push.Answer(NotificationPermission.Granted);
        push.Initialize(AppId);

        await PublishAsync("<b>Título</b> & más", "<img src=\"file:///etc/passwd\"/> <a href='http://x'>aquí</a> 1 < 2 & 3");
        await Until(() => listener.Calls.Count == 1, "the Notify call");

        Assert.Equal(body, listener.Calls[0].Body);
        // The summary is plain text for every server.
        Assert.Equal("<b>Título</b> & más", listener.Calls[0].Summary);
    }

    [Fact]
    public async Task An_app_that_saw_more_than_a_restored_service_shows_what_the_service_publishes_next()
    {
        await using var listener = await NotificationListener.StartAsync(_bus.Address);
        await PublishAsync("Antes", "");
        // What the app kept from the service before its database was restored from a backup: ids it no longer holds.
        File.WriteAllText(Path.Combine(_folder.Sub("config"), "push.json"),
            $$"""{"InstallationId":"{{Guid.NewGuid()}}","LastEventId":50,"Permission":1,"LastStamp":"0123456789abcdef"}""");
        using var push = Push();
        Assert.Equal(NotificationPermission.Granted, push.Permission);
        push.Initialize(AppId);

        await Until(() => push.LastEventId == 1, "the service's position to be taken");
        var next = await PublishAsync("Después", "");
        await Until(() => listener.Calls.Count == 1, "the Notify call");

        Assert.Equal(["Después"], listener.Calls.Select(c => c.Summary));
        Assert.Equal(next, push.LastEventId);
    }

    [Fact]
    public async Task A_full_service_is_asked_again_only_after_its_Retry_After()
    {
        await using var full = await AccountCompanion.StartAsync(o => (o.PushPublishSecret, o.MaxEventStreams) = (Secret, 1));
        using var other = new HttpClient { BaseAddress = full.Address };
        var holder = Guid.NewGuid();
        using (var registered = await other.PostAsync("/push/instalaciones", new StringContent(
                   $$"""{"appId":"{{AppId}}","installationId":"{{holder}}"}""", System.Text.Encoding.UTF8, "application/json")))
            registered.EnsureSuccessStatusCode();
        using var held = await other.GetAsync($"/push/eventos?instalacion={holder}", HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(System.Net.HttpStatusCode.OK, held.StatusCode);
        using var push = new DesktopPush(full.Address, _folder.Sub("config"), _log, _bus.Address, backoff: Quick);

        push.Initialize(AppId);
        var log = Path.Combine(full.DataDir, "service.log");
        await Until(() => Refusals(log) >= 1, "the first refusal");
        // The quick back-off alone would ask again every 100 to 400 ms.
        await Task.Delay(2000);

        Assert.Equal(1, Refusals(log));
    }

    private static int Refusals(string log)
    {
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd().Split('\n').Count(l => l.Contains("GET /push/eventos 503", StringComparison.Ordinal));
    }

    [Fact]
    public async Task With_nobody_on_the_bus_the_notification_goes_to_the_banner()
    {
        using var push = Push();
        push.Answer(NotificationPermission.Granted);
        push.Initialize(AppId);

        await PublishAsync("Sin servicio", "se muestra en la aplicación");

        DesktopPush.Notice notice = null!;
        await Until(() => push.TryTakeBanner(out notice), "a banner notice");
        Assert.Equal(("Sin servicio", "se muestra en la aplicación"), (notice.Title, notice.Body));
    }

    [Fact]
    public async Task Two_prompts_share_one_question_and_the_answer_is_kept()
    {
        using (var push = Push())
        {
            var first = push.PromptForPermissionAsync();
            var second = push.PromptForPermissionAsync();
            Assert.True(push.IsAsking);
            Assert.False(first.IsCompleted);

            push.Answer(NotificationPermission.Denied);

            Assert.False(push.IsAsking);
            Assert.Equal(NotificationPermission.Denied, await first);
            Assert.Equal(NotificationPermission.Denied, await second);
        }

        using var later = Push();
        var kept = later.PromptForPermissionAsync();
        Assert.True(kept.IsCompleted);
        Assert.False(later.IsAsking);
        Assert.Equal(NotificationPermission.Denied, await kept);
    }

    [Fact]
    public async Task What_arrives_before_the_answer_waits_for_it()
    {
        await using var listener = await NotificationListener.StartAsync(_bus.Address);
        using var push = Push();
        push.Initialize(AppId);
        var id = await PublishAsync("Antes de responder", "");
        await Until(() => push.LastEventId == id, "the notification to arrive");
        Assert.Empty(listener.Calls);

        push.Answer(NotificationPermission.Granted);

        await Until(() => listener.Calls.Count == 1, "the Notify call after the answer");
        Assert.Equal("Antes de responder", listener.Calls[0].Summary);
    }

    [Fact]
    public async Task Offline_the_set_up_runs_all_the_same_and_retries_quietly()
    {
        using var push = new DesktopPush(new Uri("http://127.0.0.1:1/"), _folder.Sub("config"), _log, _bus.Address, backoff: Quick);
        push.Initialize(AppId);
        var answer = push.PromptForPermissionAsync();
        Assert.True(push.IsAsking);
        push.Answer(NotificationPermission.Granted);
        Assert.Equal(NotificationPermission.Granted, await answer);

        // Several attempts at growing intervals, one line for them all.
        await Task.Delay(1500);
        Assert.Single(_log.Lines, l => l.StartsWith("Notificaciones: sin conexión con el servicio", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("no-es-un-uuid")]
    [InlineData("3F6B2C1E8D474A9BB5E27C10D94A6F38")]
    public void An_application_id_that_is_not_a_UUID_is_refused_with_an_error_line(string appId)
    {
        using var push = Push();
        push.Initialize(appId);

        Assert.Contains(_log.Entries, e => e.IsError && e.Text.Contains($"«{appId}» no es un UUID", StringComparison.Ordinal));
    }

    private DesktopPush Push() => new(_service.Address, _folder.Sub("config"), _log, _bus.Address, backoff: Quick);

    private Task<long> PublishAsync(string title, string body) => NotificationPublisher.PublishAsync(_service.Address, Secret, title, body);

    private static async Task Until(Func<bool> condition, string what)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (!condition())
        {
            Assert.False(limit.IsCancellationRequested, $"'{what}' did not happen within 20 s");
            await Task.Delay(20);
        }
    }
}
