using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests;

/// <summary>The app as its run command starts it: the embedded service, the splash, then the scene the switch chooses.</summary>
public sealed class StartupWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-startup-window-").FullName;

    [WindowFact]
    public void A_first_run_on_the_embedded_service_shows_the_splash_then_the_sign_in()
    {
        Assert.True(screen.Name != null, $"No screen for the window test: {screen.Problem}.");
        var splash = Path.Combine(_dir, "splash.png");
        var login = Path.Combine(_dir, "login.png");
        var run = Run(["--data-dir", Path.Combine(_dir, "data"), "--config-dir", Path.Combine(_dir, "config")], $"""
            wait 0.3
            expect-scene Splash
            screenshot {splash}
            wait-scene Login 20
            wait 0.5
            expect-visible Login/anim_Panel/PanelLogin/emailLogin_if
            screenshot {login}
            quit
            """);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Matches(@"Servicio integrado en http://127\.0\.0\.1:\d+/", run.Output);
        var splashShot = Screenshot.Load(splash);
        var loginShot = Screenshot.Load(login);
        // The splash is its light background with the logo and the name in the middle; the sign-in card replaces them.
        Assert.True(splashShot.DistinctColours() > 50, $"The splash has only {splashShot.DistinctColours()} colours.");
        var changed = loginShot.ChangedPixels(splashShot, 0, 0, 1280, 800);
        Assert.True(changed > 100_000, $"Only {changed} pixels changed from the splash to the sign-in.");
    }

    [Fact]
    public void A_remote_account_service_without_https_is_refused_before_anything_opens()
    {
        var run = AppProcess.Run(
            ["--account-service", "http://cuentas.example.org", "--data-dir", Path.Combine(_dir, "data"), "--config-dir", Path.Combine(_dir, "config")],
            new Dictionary<string, string?>(), Limit);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--account-service: «http://cuentas.example.org» no usa HTTPS", run.Error);
        Assert.DoesNotContain("Servicio integrado", run.Output);
    }

    [Fact]
    public void Without_a_window_the_same_app_reaches_the_episode_screen_at_real_time()
    {
        var drive = Path.Combine(_dir, "headless.txt");
        var dump = Path.Combine(_dir, "main.txt");
        File.WriteAllText(drive, $"""
            wait-scene Main 20
            wait-log "Cargar contenido" 20
            dump {dump}
            quit
            """);

        var run = AppProcess.Run(
            ["--headless", "--require-login", "0", "--drive", drive, "--data-dir", Path.Combine(_dir, "data"), "--config-dir", Path.Combine(_dir, "config")],
            new Dictionary<string, string?> { ["DISPLAY"] = null }, Limit);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("hay internet", run.Output);
        // The latest demo episode's title has reached the principal section.
        Assert.Matches("tituloPrincipalText shown text \"[^\"]+\"", File.ReadAllText(dump));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private AppProcess.Result Run(string[] args, string script)
    {
        var drive = Path.Combine(_dir, "drive.txt");
        File.WriteAllText(drive, script);
        return AppProcess.Run([.. args, "--drive", drive], new Dictionary<string, string?> { ["DISPLAY"] = screen.Name, ["LIBGL_ALWAYS_SOFTWARE"] = "1" }, Limit);
    }
}
