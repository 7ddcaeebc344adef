using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Platform;
using Velumbra.Platform.Push;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Feedback;

/// <summary>The push set-up on the real episode screen: the permission question, the banner, and a refusal.</summary>
public sealed class PushAppTests : IAsyncLifetime
{
    private const string Secret = "nHg0No7LttOqJUjhKv0ik9o4is7+KF70lQXH8L17lD4=";
    private const string Pregunta = "PreguntaNotificaciones";

    private readonly PrivateBus _bus = new();
    private AccountCompanion _service = null!;

    public async Task InitializeAsync() => _service = await AccountCompanion.StartAsync(o =>
    {
        o.PushPublishSecret = Secret;
        o.DemoEpisodes = 3;
    });

    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
        _bus.Dispose();
    }

    [Fact]
    public async Task Allowed_with_no_notification_service_the_banner_shows_the_notification()
    {
        using var app = new CatalogueApp(_service.Address);
        using var push = Install(app);
        app.Open();
        app.App.RunUntil(() => Find(app, Pregunta).ActiveSelf, "the question, while no answer is kept");
        Press(app, Pregunta, "PermitirBtn");
        app.App.Host.Step();
        Assert.False(Find(app, Pregunta).ActiveSelf);

        await PublishAsync("Episodio nuevo", "Ya está disponible");
        var banner = Find(app, "AvisoNotificacion");
        app.App.RunUntil(() => banner.ActiveSelf, "the banner");
        Assert.Equal("Episodio nuevo", Find(app, "TituloAvisoText").GetComponent<Text>()!.Content);
        Assert.Equal("Ya está disponible", Find(app, "TextoAvisoText").GetComponent<Text>()!.Content);

        app.App.Host.Advance(PushOverlay.BannerSeconds + 0.1);
        Assert.False(banner.ActiveSelf, "the banner goes by itself");
    }

    [Fact]
    public async Task Refused_nothing_is_shown_and_the_episode_screen_works_as_before()
    {
        await using var listener = await NotificationListener.StartAsync(_bus.Address);
        using var app = new CatalogueApp(_service.Address);
        using var push = Install(app);
        app.Open();
        app.App.RunUntil(() => Find(app, Pregunta).ActiveSelf, "the question");
        Press(app, Pregunta, "RechazarBtn");

        var id = await PublishAsync("No debe verse", "");
        app.App.RunUntil(() => push.LastEventId == id, "the notification to reach the app");
        app.RunUntilBuilt();
        app.App.Host.Advance(1);

        Assert.Empty(listener.Calls);
        Assert.False(Find(app, "AvisoNotificacion").ActiveSelf);
        Assert.False(Find(app, Pregunta).ActiveSelf);
        Assert.Equal(NotificationPermission.Denied, push.Permission);
        Assert.Equal(3, app.Elements.Count);
    }

    [Fact]
    public void The_question_waits_for_the_loading_overlay_and_then_the_welcome_card()
    {
        using var app = new CatalogueApp(_service.Address) { ShowsWelcome = true };
        using var push = Install(app);
        app.Open();
        app.App.Host.Step();
        var loading = Find(app, "panelLoading");
        var welcome = Find(app, "TarjetaBienvenida");
        var shownWith = new List<string>();
        app.App.RunUntil(() =>
        {
            if (Find(app, Pregunta).ActiveSelf && (loading.ActiveSelf || welcome.ActiveSelf))
                shownWith.Add(loading.ActiveSelf ? "the loading overlay" : "the welcome card");
            return app.Built && welcome.ActiveSelf;
        }, "the welcome card over the built screen");
        app.App.Host.Advance(1);

        Assert.Empty(shownWith);
        Assert.True(push.IsAsking);
        Assert.False(Find(app, Pregunta).ActiveSelf, "the question came up over the welcome card");
        Find(app, "ComenzarBtn").GetComponent<Button>()!.OnClick.Invoke();
        app.App.RunUntil(() => Find(app, Pregunta).ActiveSelf, "the question once the welcome card goes");
        Assert.False(welcome.ActiveSelf);
    }

    [Fact]
    public void A_kept_answer_asks_nothing_on_the_next_start()
    {
        using var folder = new TempFolder();
        using (var first = new CatalogueApp(_service.Address, folder.Sub("datos")))
        using (var push = Install(first))
        {
            first.Open();
            first.App.Host.Step();
            Press(first, Pregunta, "PermitirBtn");
        }

        using var again = new CatalogueApp(_service.Address, folder.Sub("datos"));
        using var kept = Install(again);
        again.Open();
        again.App.Host.Advance(0.5);

        Assert.False(Find(again, Pregunta).ActiveSelf);
        Assert.Equal(NotificationPermission.Granted, kept.Permission);
    }

    private DesktopPush Install(CatalogueApp app)
    {
        var push = new DesktopPush(_service.Address, app.App.Options.ConfigDir, app.App.Services.Log, _bus.Address,
            backoff: new PushStreamBackoff(TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(400)));
        app.Runtime.AddFeature<IPush>(push);
        return push;
    }

    private static SceneObject Find(CatalogueApp app, string name) =>
        app.Runtime.Scenes.Loaded.SelectMany(s => s.AllObjects()).First(o => o.Name == name);

    private static void Press(CatalogueApp app, string panel, string button) =>
        Find(app, panel).SelfAndDescendants().First(o => o.Name == button).GetComponent<Button>()!.OnClick.Invoke();

    private Task<long> PublishAsync(string title, string body) => NotificationPublisher.PublishAsync(_service.Address, Secret, title, body);
}
