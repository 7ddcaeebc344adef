/*
 * Drives the login scene twice from scripts: a registration first, then a sign-in that is refused
 * once before it succeeds. The service is started before the test and disposed after it, and both
 * screens talk to that one instance, so the account made by the first script is there for the
 * second. Drive runs frames until a script ends, turns a script failure into a test failure and
 * hands the driver back for its exit code.
 */
using Velumbra.Engine.UI.Driver;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Account;

/// <summary>
/// The scripted driver runs the "Login" scene by object names through hit testing, as a person would with the
/// pointer and keyboard, against the real companion service.
/// </summary>
public class LoginDriveTests : IAsyncLifetime
{
    /// <summary>
    /// With every field filled in, the send button must still be disabled; the privacy toggle is
    /// what enables it.
    /// </summary>
    private const string Register = """
        wait-visible emailLogin_if
        click CrearCuentaBtn
        wait 0.5
        expect-hidden PanelLogin
        type nombreNuevo_if "Ana López"
        key Tab
        type emailNuevo_if ana.lopez@clinica.mx
        type cedulaNuevo_if 12345678
        type passwordNuevo_if Pw-9f4e!k2
        type passwordConfrNuevo_if Pw-9f4e!k2
        expect-not-interactable enviarNuevo_btn
        click avisoPrivacidadRegistro_Toggle
        expect-interactable enviarNuevo_btn
        click enviarNuevo_btn
        expect-visible panelBlur
        wait-scene Main 10
        quit
        """;

    /// <summary>
    /// The first password lacks its last character, so the service refuses it. Typing "2"
    /// afterwards appends to the text left in the field: Pw-9f4e!k becomes Pw-9f4e!k2, and Enter
    /// sends it.
    /// </summary>
    private const string SignIn = """
        wait-visible emailLogin_if
        type emailLogin_if ana.lopez@clinica.mx
        type passLogin_if Pw-9f4e!k
        click avisoPrivacidad_Toggle
        click enviarLogin_Btn
        wait-visible botonAceptarBlur 10
        expect-text mensajesText "Correo o contraseña incorrectos"
        click botonAceptarBlur
        expect-hidden panelBlur
        type passLogin_if 2
        expect-text passLogin_if Pw-9f4e!k2
        key Enter
        wait-scene Main 10
        quit
        """;

    private AccountCompanion _service = null!;

    public async Task InitializeAsync() => _service = await AccountCompanion.StartAsync();

    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Fact]
    public void A_registration_then_a_sign_in_reach_Main()
    {
        // The block disposes the first screen before the second one opens, so only the service
        // carries the account over.
        using (var first = new AccountScreen(_service.Address, withUi: true))
        {
            var driver = Drive(first, Register);
            Assert.Equal(0, driver.ExitCode);
            Assert.Equal("Main", first.Scene);
        }

        using var second = new AccountScreen(_service.Address, withUi: true);
        var run = Drive(second, SignIn);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("ana.lopez@clinica.mx", second.App.Services.Preferences.GetString("correo"));
    }

    private static ScriptedDriver Drive(AccountScreen screen, string script)
    {
        var driver = new ScriptedDriver(screen.Ui!, script.Split('\n'), new DrawListCapture(screen.Ui!), () => screen.LogText.ToList());
        screen.App.RunUntil(() => driver.ExitCode != null, "the script to finish", limitSeconds: 30);
        // Checked before the caller looks at the exit code, so a failing step is reported with the
        // driver's own message.
        Assert.True(driver.Failure is null, driver.Failure);
        return driver;
    }
}
