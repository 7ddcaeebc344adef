using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Input;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Account;

/// <summary>The sign-in form used from the keyboard through the UI system: Tab, typing, Enter, and the masked password.</summary>
public class LoginKeyboardTests : IAsyncLifetime
{
    private const string Password = "Pw-secreta-1";

    private AccountRecordingServer _server = null!;

    public async Task InitializeAsync() => _server = await AccountRecordingServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void Tab_moves_between_the_visible_fields_and_Enter_sends_only_when_the_button_is_enabled()
    {
        using var screen = new AccountScreen(_server.Address, withUi: true);
        var m = screen.Manager;
        var ui = screen.Ui!;

        Keys(screen, new KeyPressed(Key.Tab), new TextTyped("ana@clinica.mx"), new KeyPressed(Key.Tab), new TextTyped(Password));
        Assert.Same(m.passLogin_if, ui.Focused);
        Assert.Equal("ana@clinica.mx", m.emailLogin_if.Text);
        Assert.Equal(Password, m.passLogin_if.Text);

        // The hidden registration and recovery cards are skipped: Tab comes back to the e-mail.
        Keys(screen, new KeyPressed(Key.Tab));
        Assert.Same(m.emailLogin_if, ui.Focused);

        // Privacy notice not accepted: the button stays disabled and Enter sends nothing.
        Keys(screen, new KeyPressed(Key.Enter));
        screen.App.Host.Advance(0.5);
        Assert.False(m.enviarLogin_Btn.Interactable);
        Assert.False(m.panelBlur.ActiveSelf);
        Assert.Empty(_server.Requests);

        var box = ui.WorldRect(m.avisoPrivacidad_Toggle.Owner);
        Keys(screen, new PointerPressed(box.X + box.Width / 2, box.Y + box.Height / 2), new PointerReleased(box.X + box.Width / 2, box.Y + box.Height / 2));
        Assert.True(m.avisoPrivacidad_Toggle.IsOn);
        Assert.True(m.enviarLogin_Btn.Interactable);

        Keys(screen, new KeyPressed(Key.Tab), new KeyPressed(Key.Tab), new KeyPressed(Key.Enter));
        Assert.True(screen.Busy);
        screen.App.RunUntil(() => _server.Requests.Count == 1, "the sign-in request");
        Assert.EndsWith("action_login.php", _server.Requests[0].Path, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void A_result_closes_with_Enter_or_Escape_but_the_busy_overlay_not_with_Enter(Key key)
    {
        _server.Mode = AccountRecordingServer.Behaviour.Hang;
        using var screen = new AccountScreen(_server.Address, withUi: true, reachable: true);
        var m = screen.Manager;
        m.RecuperarPassPanel();
        screen.App.Host.Advance(0.6);
        m.emailRecuperacion_if.Text = "ana@clinica.mx";
        m.enviarRecuperacion_btn.OnClick.Invoke();
        screen.App.RunUntil(() => _server.Requests.Count == 1, "the recovery request");

        // Escape on the busy overlay presses its Cancelar (tested on its own); Enter does nothing there.
        Keys(screen, new KeyPressed(Key.Enter));
        Assert.True(screen.Busy, "Enter closed the overlay while the request was under way");

        _server.Mode = AccountRecordingServer.Behaviour.Abort;
        screen.WaitForResult("the recovery's result once the request times out");
        Keys(screen, new KeyPressed(key));
        Assert.False(m.panelBlur.ActiveSelf);
    }

    [Theory]
    [InlineData("Cancelar")]
    [InlineData("Escape")]
    public void The_sending_overlay_ends_with_its_cancel_button_or_escape_and_nothing_signs_in(string how)
    {
        _server.Mode = AccountRecordingServer.Behaviour.Hang;
        using var screen = new AccountScreen(_server.Address, withUi: true);
        var m = screen.Manager;
        m.emailLogin_if.Text = "ana@clinica.mx";
        m.passLogin_if.Text = Password;

        m.Login();
        screen.App.RunUntil(() => _server.Requests.Count == 1, "the sign-in request");
        Assert.True(screen.Busy && m.botonCancelarEnvio!.ActiveSelf);
        if (how == "Escape")
            Keys(screen, new KeyPressed(Key.Escape));
        else
            m.botonCancelarEnvio!.GetRequired<Velumbra.Engine.UI.Widgets.Button>().OnClick.Invoke();

        Assert.False(m.panelBlur.ActiveSelf);
        Assert.Contains("envío cancelado", screen.LogText);
        // Past the request's time-out nothing more comes of it: no result, no sign-in.
        screen.App.Host.Advance(screen.App.Settings.RequestTimeout.TotalSeconds + 1);
        Assert.False(m.panelBlur.ActiveSelf);
        Assert.DoesNotContain(screen.LogText, l => l.StartsWith("Código status:", StringComparison.Ordinal));
        Assert.Equal("Login", screen.Scene);
        Assert.Equal("", screen.App.Services.Preferences.GetString("correo"));
    }

    [Fact]
    public void A_field_left_wrong_says_why_under_it_until_it_is_right()
    {
        using var screen = new AccountScreen(_server.Address, withUi: true);
        var m = screen.Manager;
        string[] Drawn() => [.. screen.Ui!.DrawList.OfType<DrawText>().Select(t => t.Text)];

        Keys(screen, new KeyPressed(Key.Tab), new TextTyped("ana@clinica"));
        Assert.DoesNotContain("Escriba un correo válido", Drawn());
        Keys(screen, new KeyPressed(Key.Tab));
        Assert.Contains("Escriba un correo válido", Drawn());
        Assert.DoesNotContain("Falta la contraseña", Drawn());
        var password = screen.Ui!.WorldRect(m.passLogin_if.Owner);
        Assert.True(password.Y > screen.Ui.WorldRect(m.Owner.Scene.AllObjects().Single(o => o.Name == "Motivo_emailLogin_if")).Bottom,
            "the reason lies over the password field");

        Keys(screen, new KeyPressed(Key.Tab, Shift: true), new KeyPressed(Key.End), new TextTyped(".mx"), new KeyPressed(Key.Tab));
        Assert.DoesNotContain("Escriba un correo válido", Drawn());
        Assert.Equal(password.Y - 26, screen.Ui.WorldRect(m.passLogin_if.Owner).Y, 1);
    }

    [Fact]
    public void The_password_is_drawn_masked()
    {
        using var screen = new AccountScreen(_server.Address, withUi: true);
        var m = screen.Manager;
        m.passLogin_if.Text = Password;
        m.emailLogin_if.Text = "ana@clinica.mx";
        screen.App.Host.Step();

        var texts = screen.Ui!.DrawList.OfType<DrawText>().Select(t => t.Text).ToList();
        Assert.Contains("ana@clinica.mx", texts);
        Assert.Contains(new string('•', Password.Length), texts);
        Assert.DoesNotContain(texts, t => t.Contains(Password, StringComparison.Ordinal));
        Assert.True(m.passwordNuevo_if.IsPassword && m.passwordConfrNuevo_if.IsPassword);
    }

    private static void Keys(AccountScreen screen, params InputEvent[] events)
    {
        foreach (var e in events)
        {
            screen.Ui!.Input.Enqueue(e);
            screen.App.Host.Step();
        }
    }
}
