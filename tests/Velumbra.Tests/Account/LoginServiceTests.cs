/*
 * Fills in the forms of the login scene through its manager, presses their buttons and checks the
 * overlay, the stored preference, the scene and the log. Each test starts its own service and
 * disposes it afterwards, so an account needed for a sign-in must first be registered in the same
 * test. The helpers Register and SignIn only send: the answer comes in later frames, and the
 * caller must run the app until the scene changes or the result shows.
 */
using Velumbra.Account;
using Velumbra.Engine.Services.Desktop;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Account;

/// <summary>Registration, sign-in and recovery on the real "Login" scene against the real companion service.</summary>
public class LoginServiceTests : IAsyncLifetime
{
    /// <summary>
    /// Neither password contains the other, so a search of the log for one cannot be satisfied by
    /// the other.
    /// </summary>
    private const string Password = "Pw-9f4e!k2";
    private const string WrongPassword = "Xq-77zz!r1";

    private AccountCompanion _service = null!;

    public async Task InitializeAsync() => _service = await AccountCompanion.StartAsync();

    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Fact]
    public void A_registration_stores_the_sign_in_field_even_when_empty_and_opens_Main()
    {
        using var screen = new AccountScreen(_service.Address);
        var m = screen.Manager;
        Register(screen, "registro@clinica.mx");

        screen.App.RunUntil(() => screen.Scene == "Main", "Main after the registration");

        Assert.Equal("Bienvenido", m.mensajesText.Content);
        Assert.Same(m.okStopSprites[0], m.goodBadPass.Sprite);
        Assert.Contains("respuesta.codigoStatus = true  Cargando escena menu", screen.LogText);
        // The sign-in field, not the registration one, is what is stored: here it was never filled.
        Assert.True(screen.App.Services.Preferences.HasKey("correo"));
        // The fallback "absent" tells a stored empty string from a missing key; without a fallback
        // of its own the two could look alike.
        Assert.Equal("", screen.App.Services.Preferences.GetString("correo", "absent"));
        // A second reader opened on the same configuration folder shows that the key has reached
        // the disk and is not just held in memory.
        Assert.True(new JsonFilePreferences(screen.App.Options.ConfigDir, new Engine.Services.MemoryLog()).HasKey("correo"));
        Assert.DoesNotContain(screen.LogText, l => l.Contains(Password, StringComparison.Ordinal));
    }

    [Fact]
    public void A_sign_in_stores_the_typed_e_mail_and_opens_Main_and_never_logs_the_password()
    {
        using (var first = new AccountScreen(_service.Address))
        {
            Register(first, "medica@clinica.mx");
            first.App.RunUntil(() => first.Scene == "Main", "Main after the registration");
        }

        using var screen = new AccountScreen(_service.Address);
        var m = screen.Manager;
        SignIn(screen, " Medica@Clinica.MX", WrongPassword);
        screen.WaitForResult("the refusal of a wrong password");
        screen.AssertResult("Correo o contraseña incorrectos", failure: true);
        Assert.Equal("Login", screen.Scene);
        Assert.False(screen.App.Services.Preferences.HasKey("correo"));

        // Accepting the message closes the overlay; the e-mail and the accepted privacy notice
        // remain in the form, so just the password is replaced before sending again.
        m.botonAceptarBlur.GetRequired<Button>().OnClick.Invoke();
        Assert.False(m.panelBlur.ActiveSelf);
        m.passLogin_if.Text = Password;
        Click(m.enviarLogin_Btn);
        screen.App.RunUntil(() => screen.Scene == "Main", "Main after the sign-in");

        Assert.Equal(" Medica@Clinica.MX", screen.App.Services.Preferences.GetString("correo"));
        // The two spaces after the colon are deliberate: one belongs to the message and one to the
        // typed address.
        Assert.Contains("mail correcto:  Medica@Clinica.MX", screen.LogText);
        Assert.Contains("Código status: false  mensaje: Correo o contraseña incorrectos", screen.LogText);
        Assert.DoesNotContain(screen.LogText, l => l.Contains(Password, StringComparison.Ordinal) || l.Contains(WrongPassword, StringComparison.Ordinal));
    }

    /// <summary>
    /// The address is never registered here, and the answer is still the success text, so the
    /// screen does not reveal whether an account exists.
    /// </summary>
    [Fact]
    public void A_recovery_shows_its_success_text_and_keeps_the_overlay()
    {
        using var screen = new AccountScreen(_service.Address);
        var m = screen.Manager;
        m.RecuperarPassPanel();
        m.emailRecuperacion_if.Text = "nadie@clinica.mx";
        Click(m.enviarRecuperacion_btn);
        Assert.True(screen.Busy);

        screen.WaitForResult("the recovery answer");

        screen.AssertResult("Se enviaron las instrucciones de recuperación al email proporcionado", failure: false);
        Assert.True(m.botonAceptarBlur.ActiveSelf);
        // A second passes to show that the overlay does not close by itself; the accept button
        // stays available for that.
        screen.App.Host.Advance(1);
        Assert.True(m.panelBlur.ActiveSelf);
        Assert.Equal("Login", screen.Scene);
        Assert.Contains("nadie@clinica.mx recup", screen.LogText);
    }

    /// <summary>
    /// The e-mail is the only value that varies, so the tests can sign in later with the shared
    /// password. It ends with the screen busy, before the service has answered.
    /// </summary>
    private static void Register(AccountScreen screen, string email)
    {
        var m = screen.Manager;
        m.NuevoUsuario();
        m.nombreNuevo_if.Text = "Ana López";
        m.emailNuevo_if.Text = email;
        m.cedulaNuevo_if.Text = "12345678";
        m.passwordNuevo_if.Text = Password;
        m.passwordConfrNuevo_if.Text = Password;
        m.avisoPrivacidadRegistro_Toggle.IsOn = true;
        Click(m.enviarNuevo_btn);
        Assert.True(screen.Busy);
    }

    /// <summary>
    /// Makes no claim about the outcome, because it serves for a wrong password too.
    /// </summary>
    private static void SignIn(AccountScreen screen, string email, string password)
    {
        var m = screen.Manager;
        m.emailLogin_if.Text = email;
        m.passLogin_if.Text = password;
        m.avisoPrivacidad_Toggle.IsOn = true;
        Click(m.enviarLogin_Btn);
    }

    // What a click does once hit testing has found the button; a disabled button would not send.
    private static void Click(Button button)
    {
        Assert.True(button.Interactable, $"{button.Owner.Name} is enabled");
        button.OnClick.Invoke();
    }
}
