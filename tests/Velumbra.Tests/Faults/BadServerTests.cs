using Velumbra.Scenes;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Faults;

/// <summary>
/// Every request of the app against a server that fails it in each way: the app ends the wait within its time-outs,
/// says so, and leaves nothing blocked. The transfers' idle bound is cut to one second to keep the table quick.
/// </summary>
public sealed class BadServerTests
{
    private static readonly TimeSpan Idle = TimeSpan.FromSeconds(1);

    public static TheoryData<Fault> Faults => new(Enum.GetValues<Fault>());

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task The_switch_page_counts_as_off_and_the_start_goes_on_to_Main(Fault fault)
    {
        await using var server = await FaultServer.StartAsync(fault);
        using var app = new AppHarness(server.Address, (_, host) =>
        {
            host.Runtime.Scenes.Register("Login", s => s.CreateObject("LoginRoot"));
            host.Runtime.Scenes.Register("Main", s => s.CreateObject("MainRoot"));
        }, idleTimeout: Idle);

        app.Host.Runtime.Scenes.LoadNow(SplashScene.Name);

        app.RunUntil(() => app.Host.Runtime.Scenes.ActiveName == "Main", $"Main after a switch page that fails ({fault})", limitSeconds: 30);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task The_catalogue_ends_as_a_failed_download_with_its_message_and_the_overlay_goes(Fault fault)
    {
        await using var server = await FaultServer.StartAsync(fault);
        using var app = new CatalogueApp(server.Address, idleTimeout: Idle);

        app.Open();
        app.RunUntilLogged("error en la descarga del JSON");

        Assert.True(app.Pantalla.panelLoading!.ActiveSelf);
        Assert.NotEqual("", app.Pantalla.mensajePanelLoadingText!.Content);
        Assert.False(File.Exists(app.DataRoot + "ControlContenido.json"));
        app.RunFor(5.5);
        Assert.False(app.Pantalla.panelLoading.ActiveSelf, "the overlay hides itself");
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_sign_in_ends_as_a_failure_with_a_message_and_the_form_usable(Fault fault)
    {
        await using var server = await FaultServer.StartAsync(fault);
        using var screen = new AccountScreen(server.Address);

        var m = screen.Manager;
        m.emailLogin_if.Text = "ana@clinica.mx";
        m.passLogin_if.Text = "clave-larga";
        m.avisoPrivacidad_Toggle.IsOn = true;
        m.enviarLogin_Btn.OnClick.Invoke();
        // The exchange's own bound is 20 s of the app's clock.
        screen.App.RunUntil(() => m.panelBlur.ActiveSelf && m.botonAceptarBlur.ActiveSelf, $"the sign-in result ({fault})", limitSeconds: 25);

        Assert.Equal(LoginScene.Name, screen.Scene);
        Assert.False(screen.Busy);
        Assert.NotEqual("", screen.Manager.mensajesText.Content);
        Assert.NotEqual("true", m.escribeBD!.respuesta.codigoStatusLogin);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_comment_ends_with_a_message_and_the_form_comes_back(Fault fault)
    {
        await using var server = await FaultServer.StartAsync(fault);
        using var screen = new CommentScreen(server.Address);
        screen.Type("Ana López", "ana@clinica.mx", "Episodio 3", "¿Habrá una segunda parte?");

        screen.SendAndWait($"the comment's result ({fault})");

        Assert.NotEqual("", screen.Form.avisoText.Content);
        screen.App.RunUntil(() => !screen.Blurred, "the blur panel to go", limitSeconds: 5);
        Assert.Equal("¿Habrá una segunda parte?", screen.Form.comentarioInputField.Text);
    }
}
