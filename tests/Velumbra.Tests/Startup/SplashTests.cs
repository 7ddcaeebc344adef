using Velumbra.Engine.UI.Widgets;
using Velumbra.Layouts;
using Velumbra.Startup;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Startup;

public class SplashTests : IAsyncLifetime
{
    private SwitchServer _server = null!;

    public async Task InitializeAsync() => _server = await SwitchServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private AppHarness Start(Action<AppHarness>? before = null)
    {
        var app = new AppHarness(_server.Address, (_, host) =>
        {
            // The next scenes are stand-ins: these tests are about the choice, not the screens.
            host.Runtime.Scenes.Register("Login", s => s.CreateObject("LoginRoot"));
            host.Runtime.Scenes.Register("Main", s => s.CreateObject("MainRoot"));
        });
        before?.Invoke(app);
        app.Host.Runtime.Scenes.LoadNow(SplashScene.Name);
        return app;
    }

    private static Image Logo(AppHarness app) => app.Host.Runtime.FindInstance<Splash>()!.logo!;

    public static TheoryData<string, int, string, bool> SwitchPages => new()
    {
        { "1", 200, "Login", true },
        { "0", 200, "Main", false },
        { "", 200, "Main", false },
        { "1\n", 200, "Main", false },
        { "\uFEFF1", 200, "Main", false },
        { " 1", 200, "Main", false },
        { "01", 200, "Main", false },
        { "true", 200, "Main", false },
        { "1", 404, "Main", false },
        { "1", 500, "Main", false },
    };

    [Theory]
    [MemberData(nameof(SwitchPages))]
    public void The_switch_page_decides_the_logo_and_the_scene(string body, int status, string scene, bool logo)
    {
        _server.SwitchBody = body;
        _server.SwitchStatus = status;
        using var app = Start();
        var image = Logo(app);
        var shownAtStart = image.Enabled;

        app.RunUntil(() => app.Host.Runtime.Scenes.ActiveName == scene, $"scene {scene} for body '{body}' / {status}");

        Assert.True(shownAtStart);
        Assert.Equal(logo, image.Enabled);
        Assert.Equal(2, _server.SwitchRequests);
        Assert.Equal(2, _server.ProbeRequests);
        Assert.DoesNotContain("logo", app.Host.Log.Lines);
    }

    [Fact]
    public void A_refused_switch_page_hides_the_logo_and_opens_Main()
    {
        using var app = new AppHarness(new Uri("http://127.0.0.1:1/"), (_, host) =>
        {
            host.Runtime.Scenes.Register("Login", s => s.CreateObject("LoginRoot"));
            host.Runtime.Scenes.Register("Main", s => s.CreateObject("MainRoot"));
        });
        app.Host.Runtime.Scenes.LoadNow(SplashScene.Name);
        var logo = Logo(app);

        app.RunUntil(() => app.Host.Runtime.Scenes.ActiveName == "Main", "Main after a refused connection");
        Assert.False(logo.Enabled);
    }

    [Theory]
    [InlineData("someone@example.org")]
    [InlineData("")]
    public void A_stored_correo_opens_Main_without_probing_or_asking_the_switch(string correo)
    {
        using var app = Start(a =>
        {
            a.Services.Preferences.SetString("correo", correo);
        });

        app.RunUntil(() => app.Host.Runtime.Scenes.ActiveName == "Main", "Main with a stored correo");
        Assert.Equal(0, _server.ProbeRequests);
        Assert.Equal(1, _server.SwitchRequests);
    }

    [Fact]
    public void Offline_the_probe_makes_no_request_and_Main_opens()
    {
        _server.SwitchBody = "1";
        using var app = Start(a => a.Reachability.IsReachable = false);

        app.RunUntil(() => app.Host.Runtime.Scenes.ActiveName == "Main", "Main while offline");
        Assert.Equal(0, _server.ProbeRequests);
        Assert.Equal(1, _server.SwitchRequests);
    }

    [Fact]
    public void The_storage_permission_is_requested_only_when_missing()
    {
        using (var missing = Start())
        {
            missing.Host.Step();
            Assert.Equal([Splash.PermisoAlmacenamiento], missing.Permissions.Requested);
        }

        using var granted = Start(a => a.Permissions.Granted.Add(Splash.PermisoAlmacenamiento));
        granted.Host.Step();
        Assert.Empty(granted.Permissions.Requested);
    }

    [Fact]
    public void The_splash_holds_two_seconds_after_the_load_starts_and_both_page_reads_overlap()
    {
        _server.SwitchBody = "0";
        _server.HoldSwitchUntilConcurrent = 2;
        using var app = Start();
        var splash = app.Host.Runtime.FindInstance<Splash>()!;

        // The scene choice gets its answer only once the logo's read of the page is in flight too.
        app.RunUntil(() => splash.IsLoading, "the background load started");
        Assert.Equal(2, _server.MaxConcurrentSwitch);

        var loadStart = app.Host.Runtime.Time;
        app.RunUntil(() => app.Host.Runtime.Scenes.ActiveName == "Main", "Main opened", limitSeconds: 5);
        Assert.InRange(app.Host.Runtime.Time - loadStart, 2.0, 2.0 + 2.5 / 60);
    }
}
