using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests.Account;

/// <summary>
/// The real app in its window on the "Login" scene with its embedded service: a registration in one run, a sign-in in
/// the next (same data folder, so the same accounts; a fresh configuration folder, so nobody is signed in yet).
/// </summary>
public sealed class LoginWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private const string Password = "Pw-9f4e!k2";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    // The overlay's result picture: 96 units square, its top 36 units below the top of a 340-unit box centred on the
    // 1280×800 canvas. Left of its centre lies the failure picture's red disc, clear of the white cross.
    private const int PictureCentreX = 640, PictureCentreY = 230 + 36 + 48;

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-login-window-").FullName;

    [WindowFact]
    public void Registering_then_signing_in_reaches_Main_with_the_three_panels_and_a_failure_on_screen()
    {
        var data = Path.Combine(_dir, "data");
        var shots = Directory.CreateDirectory(Path.Combine(_dir, "shots")).FullName;
        string Shot(string name) => Path.Combine(shots, name + ".png");

        var registration = Run(data, Path.Combine(_dir, "config-1"), $"""
            wait-visible emailLogin_if 30
            wait 1
            screenshot {Shot("inicio-sesion")}
            click OlvidoPasswordBtn
            wait 0.6
            type emailRecuperacion_if ana.lopez@clinica.mx
            wait 0.2
            screenshot {Shot("recuperar")}
            click RegresarBtn
            wait 0.8
            click CrearCuentaBtn
            wait 0.6
            type nombreNuevo_if "Ana López"
            type emailNuevo_if ana.lopez@clinica.mx
            type cedulaNuevo_if 12345678
            type passwordNuevo_if {Password}
            type passwordConfrNuevo_if Pw-9f4e!k
            click avisoPrivacidadRegistro_Toggle
            wait 0.2
            screenshot {Shot("registro")}
            expect-interactable enviarNuevo_btn
            click enviarNuevo_btn
            wait-visible botonAceptarBlur
            expect-text mensajesText "Contraseña y confirmación de contraseña no coinciden"
            wait 0.2
            screenshot {Shot("fallo")}
            click botonAceptarBlur
            type passwordConfrNuevo_if 2
            click enviarNuevo_btn
            wait-scene Main 20
            quit
            """);
        Assert.True(registration.ExitCode == 0, registration.ToString());

        var configTwo = Path.Combine(_dir, "config-2");
        var signIn = Run(data, configTwo, $"""
            wait-visible emailLogin_if 30
            type emailLogin_if ana.lopez@clinica.mx
            key Tab
            type passLogin_if {Password}
            click avisoPrivacidad_Toggle
            expect-interactable enviarLogin_Btn
            click enviarLogin_Btn
            wait-scene Main 20
            quit
            """);
        Assert.True(signIn.ExitCode == 0, signIn.ToString());

        Assert.Contains("\"correo\"", File.ReadAllText(Path.Combine(configTwo, "preferences.json")), StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Combine(data, "velumbra.log"));
        Assert.Contains("mail correcto: ana.lopez@clinica.mx", log, StringComparison.Ordinal);
        Assert.DoesNotContain(Password, log, StringComparison.Ordinal);

        var start = Screenshot.Load(Shot("inicio-sesion"));
        Assert.Equal((1280, 800), (start.Width, start.Height));
        foreach (var name in new[] { "inicio-sesion", "recuperar", "registro", "fallo" })
        {
            var shot = Screenshot.Load(Shot(name));
            Assert.True(shot.DistinctColours() > 100, $"{name}.png looks blank: {shot.DistinctColours()} distinct colours.");
        }

        // Each side card replaces the sign-in card in the middle of the window.
        Assert.True(Screenshot.Load(Shot("registro")).ChangedPixels(start, 360, 100, 560, 600) > 20_000, "the registration card is not in view");
        Assert.True(Screenshot.Load(Shot("recuperar")).ChangedPixels(start, 360, 100, 560, 600) > 20_000, "the recovery card is not in view");
        var failure = Screenshot.Load(Shot("fallo"))[PictureCentreX - 30, PictureCentreY];
        Assert.True(failure.R > 150 && failure.G < 110 && failure.B < 110, $"no failure picture on the overlay: {failure.R},{failure.G},{failure.B}");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private AppProcess.Result Run(string data, string config, string script)
    {
        Assert.True(screen.Name != null, $"No screen for the window test: {screen.Problem}.");
        var drive = Path.Combine(_dir, $"drive-{Path.GetFileName(config)}.txt");
        File.WriteAllText(drive, script);
        return AppProcess.Run(
            ["--scene", "Login", "--drive", drive, "--data-dir", data, "--config-dir", config],
            new Dictionary<string, string?> { ["DISPLAY"] = screen.Name, ["LIBGL_ALWAYS_SOFTWARE"] = "1" },
            Limit);
    }
}
