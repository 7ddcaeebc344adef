using System.Numerics;
using Velumbra.Account;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Account;

/// <summary>The sign-in screen's checks, send buttons, refusals and panels, on the real "Login" scene.</summary>
public class LoginChecksTests : IAsyncLifetime
{
    // A label colour of our own, so that a check that loses the red, green or blue shows.
    private static readonly Color Label = new(0.2f, 0.4f, 0.6f, 0.3f);
    private const float Untouched = 0.77f;

    private AccountRecordingServer _server = null!;

    public async Task InitializeAsync() => _server = await AccountRecordingServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("ana@clinica.mx", true)]
    [InlineData("a@b", false)]
    [InlineData(".@", true)]
    [InlineData("@.", true)]
    [InlineData(" @ . ", true)]
    [InlineData("ana.clinica.mx", false)]
    [InlineData("ana@clinica", false)]
    [InlineData("", false)]
    public void The_recovery_button_follows_the_e_mail_check_as_it_is_typed(string email, bool enabled)
    {
        using var screen = Screen();
        var m = screen.Manager;
        m.emailRecuperacion_if.Text = "x@y.z";
        m.emailRecuperacion_if.Text = email;

        AssertButton(m.enviarRecuperacion_btn, m.textoBotonRecuperar_text, enabled ? 1f : 0.3f, enabled);
    }

    [Theory]
    [InlineData("ana@clinica.mx", "clave", true, false, true, 1f)]
    [InlineData("ana@clinica.mx", "clave", false, false, false, Untouched)]
    [InlineData("ana@clinica.mx", "clave", false, true, true, Untouched)]
    [InlineData("a@b", "clave", true, true, false, 0.3f)]
    [InlineData("ana@clinica.mx", "", true, true, false, 0.3f)]
    [InlineData("a@b", "", false, true, false, 0.3f)]
    public void The_sign_in_check_and_the_privacy_toggle(string email, string password, bool accepted, bool startEnabled, bool enabled, float alpha)
    {
        using var screen = Screen();
        var m = screen.Manager;
        m.emailLogin_if.SetText(email, notify: false);
        m.passLogin_if.SetText(password, notify: false);
        m.avisoPrivacidad_Toggle.SetIsOn(accepted, notify: false);
        m.enviarLogin_Btn.Interactable = startEnabled;
        m.textoBotonLogin_text.Color = Label.WithAlpha(Untouched);

        m.RevisarDatosCompletosLogin();

        AssertButton(m.enviarLogin_Btn, m.textoBotonLogin_text, alpha, enabled);
    }

    public static TheoryData<string, string, string, string, string, bool, bool> Registrations => new()
    {
        { "Ana López", "ana@clinica.mx", "12345678", "clave-larga", "clave-larga", true, true },
        // The check does not compare the password with its confirmation.
        { "Ana López", "ana@clinica.mx", "12345678", "clave-larga", "otra", true, true },
        { "", "ana@clinica.mx", "12345678", "clave-larga", "clave-larga", true, false },
        { "Ana López", "", "12345678", "clave-larga", "clave-larga", true, false },
        { "Ana López", "ana@clinica.mx", "", "clave-larga", "clave-larga", true, false },
        { "Ana López", "ana@clinica.mx", "12345678", "", "clave-larga", true, false },
        { "Ana López", "ana@clinica.mx", "12345678", "clave-larga", "", true, false },
        { "Ana López", "ana@clinica.mx", "12345678", "clave-larga", "clave-larga", false, false },
        { "Ana López", "ana@clinica", "12345678", "clave-larga", "clave-larga", true, false },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public void The_registration_check(string nombre, string email, string cedula, string password, string confirmation, bool accepted, bool enabled)
    {
        using var screen = Screen();
        var m = screen.Manager;
        m.nombreNuevo_if.Text = nombre;
        m.emailNuevo_if.Text = email;
        m.cedulaNuevo_if.Text = cedula;
        m.passwordNuevo_if.Text = password;
        m.passwordConfrNuevo_if.Text = confirmation;
        m.avisoPrivacidadRegistro_Toggle.IsOn = accepted;

        AssertButton(m.enviarNuevo_btn, m.textoBotonRegistro_text, enabled ? 1f : 0.3f, enabled);
    }

    [Fact]
    public void Every_change_of_a_field_or_toggle_runs_its_form_s_check()
    {
        using var screen = Screen();
        var m = screen.Manager;
        Assert.False(m.enviarLogin_Btn.Interactable);

        m.emailLogin_if.Text = "ana@clinica.mx";
        m.passLogin_if.Text = "clave";
        m.avisoPrivacidad_Toggle.IsOn = true;
        Assert.True(m.enviarLogin_Btn.Interactable);
        m.passLogin_if.Text = "";
        Assert.False(m.enviarLogin_Btn.Interactable);
        m.passLogin_if.Text = "c";
        Assert.True(m.enviarLogin_Btn.Interactable);
        m.emailLogin_if.Text = "ana@clinicamx";
        Assert.False(m.enviarLogin_Btn.Interactable);

        FillRegistration(m);
        Assert.True(m.enviarNuevo_btn.Interactable);
        m.avisoPrivacidadRegistro_Toggle.IsOn = false;
        Assert.False(m.enviarNuevo_btn.Interactable);
    }

    [Theory]
    [InlineData("clave-larga", "clave-larga2")]
    [InlineData("Clave-Larga", "clave-larga")]
    [InlineData("clave", "clave ")]
    public void A_registration_whose_confirmation_differs_is_refused_without_a_request(string password, string confirmation)
    {
        using var screen = Screen(reachable: true);
        var m = screen.Manager;
        FillRegistration(m);
        m.passwordNuevo_if.Text = password;
        m.passwordConfrNuevo_if.Text = confirmation;

        m.RealizarRegistro();

        screen.AssertResult("Contraseña y confirmación de contraseña no coinciden", failure: true);
        Assert.True(m.botonAceptarBlur.ActiveSelf);
        screen.App.Host.Advance(0.5);
        Assert.Empty(_server.Requests);
        Assert.Equal(0, _server.ProbeRequests);
    }

    [Theory]
    [InlineData("login")]
    [InlineData("recuperar")]
    public void An_unacceptable_e_mail_is_refused_on_the_overlay_and_accept_closes_it(string form)
    {
        using var screen = Screen(reachable: true);
        var m = screen.Manager;
        if (form == "login")
        {
            m.emailLogin_if.Text = "a@b";
            m.Login();
        }
        else
        {
            m.emailRecuperacion_if.Text = "a@b";
            m.RecuperarPassword();
        }

        screen.AssertResult("Mail incorrecto", failure: true);
        Assert.True(m.botonAceptarBlur.ActiveSelf);
        Assert.Equal(form == "login" ? 1 : 0, screen.LogText.Count(l => l == "mail incorrecto"));

        m.botonAceptarBlur.GetRequired<Button>().OnClick.Invoke();
        Assert.False(m.panelBlur.ActiveSelf);
        screen.App.Host.Advance(0.5);
        Assert.Empty(_server.Requests);
    }

    [Theory]
    [InlineData("login")]
    [InlineData("registro")]
    [InlineData("recuperar")]
    public void A_failure_answer_never_signs_in_even_when_its_message_is_Bienvenido(string form)
    {
        _server.AnswerBody = """{"codigoStatusLogin":"false","messageLogin":"Bienvenido"}""";
        using var screen = Screen(reachable: true);
        var m = screen.Manager;
        m.emailLogin_if.Text = "medica@clinica.mx";
        if (form == "login")
        {
            m.passLogin_if.Text = "clave-larga";
            m.Login();
        }
        else if (form == "registro")
        {
            FillRegistration(m);
            m.RealizarRegistro();
        }
        else
        {
            m.emailRecuperacion_if.Text = "medica@clinica.mx";
            m.RecuperarPassword();
        }

        screen.WaitForResult("the failure answer");
        screen.App.Host.Advance(1);

        Assert.Single(_server.Requests);
        screen.AssertResult("Bienvenido", failure: true);
        Assert.True(m.botonAceptarBlur.ActiveSelf);
        Assert.Equal("Login", screen.Scene);
        Assert.False(screen.App.Services.Preferences.HasKey("correo"));
    }

    [Fact]
    public void Leaving_the_registration_panel_clears_it_half_a_second_later()
    {
        using var screen = Screen();
        var m = screen.Manager;
        var card = m.anim_Panel.Owner.FindChild("PanelRegistro")!;
        var signIn = m.anim_Panel.Owner.FindChild("PanelLogin")!;
        m.emailLogin_if.Text = "queda@clinica.mx";

        m.NuevoUsuario();
        screen.App.Host.Advance(0.5);
        Assert.True(card.ActiveSelf);
        Assert.Equal(Vector2.Zero, card.GetRequired<RectTransform>().AnchoredPosition);
        Assert.False(signIn.ActiveSelf, "the covered sign-in card is hidden, so Tab stays on the registration card");
        FillRegistration(m);
        Assert.True(m.enviarNuevo_btn.Interactable);

        m.RegresarDeNuevoUsuario();
        Assert.False(m.anim_Panel.GetBool("NuevoUsuario"));
        screen.App.Host.Advance(0.45);
        Assert.Equal("Ana López", m.nombreNuevo_if.Text);
        screen.App.Host.Advance(0.1);

        Assert.All(new[] { m.nombreNuevo_if, m.emailNuevo_if, m.cedulaNuevo_if, m.passwordNuevo_if, m.passwordConfrNuevo_if }, f => Assert.Equal("", f.Text));
        Assert.False(m.enviarNuevo_btn.Interactable);
        Assert.False(m.avisoPrivacidadRegistro_Toggle.IsOn);
        Assert.Equal("queda@clinica.mx", m.emailLogin_if.Text);
        Assert.False(card.ActiveSelf);
        Assert.True(signIn.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_recovery_panel_clears_it_half_a_second_later()
    {
        using var screen = Screen();
        var m = screen.Manager;
        m.RecuperarPassPanel();
        Assert.True(m.anim_Panel.GetBool("Recuperar"));
        screen.App.Host.Advance(0.5);
        Assert.True(m.anim_Panel.Owner.FindChild("PanelRecuperar")!.ActiveSelf);
        m.emailRecuperacion_if.Text = "ana@clinica.mx";
        Assert.True(m.enviarRecuperacion_btn.Interactable);

        m.RegresarRecuperar();
        screen.App.Host.Advance(0.45);
        Assert.Equal("ana@clinica.mx", m.emailRecuperacion_if.Text);
        screen.App.Host.Advance(0.1);

        Assert.Equal("", m.emailRecuperacion_if.Text);
        Assert.False(m.enviarRecuperacion_btn.Interactable);
        Assert.False(m.anim_Panel.Owner.FindChild("PanelRecuperar")!.ActiveSelf);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("1\n", false)]
    [InlineData("\uFEFF1", false)]
    public void The_logo_shows_from_the_start_and_then_follows_the_switch_page(string page, bool shown)
    {
        _server.SwitchBody = page;
        // Held until the start is seen: a quick answer could otherwise land within the frames that build the screen.
        _server.SwitchGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var screen = Screen();
        Assert.True(screen.Manager.logo.Enabled);
        _server.SwitchGate.SetResult();

        screen.App.RunUntil(() => _server.SwitchRequests == 1 && screen.Runtime.RunningTaskCount == 0, "the switch page to be read");

        Assert.Equal(shown, screen.Manager.logo.Enabled);
        Assert.True(screen.Manager.logo.Owner.ActiveSelf);
        Assert.DoesNotContain("logo", screen.LogText);
    }

    private AccountScreen Screen(bool reachable = false) =>
        new(_server.Address, reachable, beforeFirstRun: m =>
        {
            m.textoBotonLogin_text.Color = Label;
            m.textoBotonRegistro_text.Color = Label;
            m.textoBotonRecuperar_text.Color = Label;
        });

    private static void FillRegistration(LoginManager m)
    {
        m.nombreNuevo_if.Text = "Ana López";
        m.emailNuevo_if.Text = "ana@clinica.mx";
        m.cedulaNuevo_if.Text = "12345678";
        m.passwordNuevo_if.Text = "clave-larga";
        m.passwordConfrNuevo_if.Text = "clave-larga";
        m.avisoPrivacidadRegistro_Toggle.IsOn = true;
    }

    private static void AssertButton(Button button, Text label, float alpha, bool interactable)
    {
        Assert.Equal(interactable, button.Interactable);
        Assert.Equal(Label.WithAlpha(alpha), label.Color);
    }
}
