using System.Text;
using Velumbra.Account;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Feedback;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Feedback;

/// <summary>The comment form against a recording server on loopback: its check, its reset, the bytes it sends, every answer.</summary>
public class CommentFormTests : IAsyncLifetime
{
    private AccountRecordingServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await AccountRecordingServer.StartAsync();
        _server.AnswerBody = """{"codigoStatus":"true","message":"Recibido"}""";
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("Ana", "ana@clinica.mx", "Dudas", "Hola", true)]
    [InlineData("Ana", "ana@clinica", "Dudas", "Hola", false)]
    [InlineData("Ana", "ana.clinica.mx", "Dudas", "Hola", false)]
    [InlineData("Ana", ".@", "Dudas", "Hola", true)]
    [InlineData("Ana", "@.", "Dudas", "Hola", true)]
    [InlineData(" ", "a@b.c", " ", " ", true)]
    [InlineData("", "a@b.c", "Dudas", "Hola", false)]
    [InlineData("Ana", "", "Dudas", "Hola", false)]
    [InlineData("Ana", "a@b.c", "", "Hola", false)]
    [InlineData("Ana", "a@b.c", "Dudas", "", false)]
    public void The_send_button_follows_the_completeness_rule_as_fields_change(string nombre, string email, string asunto, string comentario, bool complete)
    {
        using var screen = new CommentScreen(_server.Address);
        var f = screen.Form;
        // A colour of our own on the label: only its alpha may change, red, green and blue are read back each time.
        var label = new Color(0.2f, 0.4f, 0.6f, 0.77f);
        f.textoBtnEnviar.Color = label;

        screen.Type(nombre, email, asunto, comentario);

        Assert.Equal(complete, f.botonEnviar.Interactable);
        Assert.Equal(label.WithAlpha(complete ? 1f : 0.3f), f.textoBtnEnviar.Color);
        Assert.Equal(label.WithAlpha(f.colorTextoBtnEnviar_color.A), f.colorTextoBtnEnviar_color);
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("ana@clinica.mx", "ana@clinica.mx")]
    public void Each_opening_empties_the_form_and_prefills_the_signed_in_e_mail(string? correo, string expectedEmail)
    {
        using var screen = new CommentScreen(_server.Address, correo: correo);
        var f = screen.Form;
        AssertFields(f, "", expectedEmail, "", "");

        screen.Type("Ana", "otra@correo.mx", "Dudas", "Hola");
        f.respuesta.codigoStatus = "false";
        screen.Panel.SetActive(false);
        screen.Panel.SetActive(true);

        AssertFields(f, "", expectedEmail, "", "");
        Assert.False(f.botonEnviar.Interactable);
        Assert.False(screen.Blurred);
        Assert.Equal("false", f.respuesta.codigoStatus);
    }

    [Fact]
    public void A_send_posts_the_record_as_compact_UTF8_JSON_thanks_for_two_seconds_and_empties_subject_and_comment()
    {
        using var screen = new CommentScreen(_server.Address);
        screen.Type("José \"Pepe\" Núñez", "jose@clínica.mx", "Episodio 3 \\ audio", "Muy útil.\n¡Gracias!");

        screen.Form.CompartirApp();
        Assert.True(screen.Blurred);
        Assert.Equal("Enviando comentario...", screen.Form.avisoText.Content);
        screen.App.RunUntil(() => screen.Form.avisoText.Content != MandarComentario.Enviando, "the answer");

        var request = Assert.Single(_server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/VelumbraApp/action_ComentarioPorMail.php", request.Path);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        const string json = """{"email":"jose@clínica.mx","user":"José \"Pepe\" Núñez","comment":"Muy útil.\n¡Gracias!","asunto":"Episodio 3 \\ audio"}""";
        Assert.Equal(Encoding.UTF8.GetBytes(json), request.Body);
        Assert.Equal(2, _server.ProbeRequests);

        Assert.Equal("Gracias por sus comentarios.", screen.Form.avisoText.Content);
        Assert.Contains("Código status: true  mensaje: Recibido", screen.LogText);
        AssertBlurGoesAfterTwoSeconds(screen);
        AssertFields(screen.Form, "José \"Pepe\" Núñez", "jose@clínica.mx", "", "");
        Assert.False(screen.Form.botonEnviar.Interactable);
    }

    public static TheoryData<AccountRecordingServer.Behaviour, string, string> Failures => new()
    {
        { AccountRecordingServer.Behaviour.Answer, """{"codigoStatus":"True","message":"Mayúscula"}""", "Mayúscula" },
        { AccountRecordingServer.Behaviour.Answer, """{"codigoStatus":"1","message":"Uno"}""", "Uno" },
        { AccountRecordingServer.Behaviour.Answer, """{"codigoStatus":"ok","message":"Vale"}""", "Vale" },
        { AccountRecordingServer.Behaviour.Answer, """{"codigoStatus":"false","message":"El comentario está vacío"}""", "El comentario está vacío" },
        // The account service's record is not this endpoint's: its status key is unknown here.
        { AccountRecordingServer.Behaviour.Answer, """{"codigoStatusLogin":"true","messageLogin":"x"}""", EscribeBD.Unreadable },
        { AccountRecordingServer.Behaviour.Answer, "", EscribeBD.Unreadable },
        { AccountRecordingServer.Behaviour.Answer, "<html>Mantenimiento</html>", EscribeBD.Unreadable },
        { AccountRecordingServer.Behaviour.Answer, """{"codigoStatus":"","message":"vacío"}""", EscribeBD.Unreadable },
        { AccountRecordingServer.Behaviour.Abort, "", EscribeBD.NoContact },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_other_answer_shows_its_message_for_two_seconds_and_logs_it(AccountRecordingServer.Behaviour mode, string body, string message)
    {
        _server.Mode = mode;
        _server.AnswerBody = body;
        using var screen = new CommentScreen(_server.Address);
        screen.Type("Ana", "ana@clinica.mx", "Dudas", "Hola");

        screen.SendAndWait();

        Assert.Equal(message, screen.Form.avisoText.Content);
        Assert.Contains("error en cambio: " + message, screen.LogText);
        AssertBlurGoesAfterTwoSeconds(screen);
        AssertFields(screen.Form, "Ana", "ana@clinica.mx", "Dudas", "Hola");
    }

    [Fact]
    public void Offline_nothing_is_sent_and_the_blur_says_so_for_two_seconds()
    {
        using var screen = new CommentScreen(_server.Address, reachable: false);
        screen.Type("Ana", "ana@clinica.mx", "Dudas", "Hola");

        screen.SendAndWait();

        Assert.Equal("No hay conexión a internet", screen.Form.avisoText.Content);
        Assert.Contains("Código status: false  mensaje: No hay conexión a internet", screen.LogText);
        Assert.Contains("error en cambio: No hay conexión a internet", screen.LogText);
        Assert.Empty(_server.Requests);
        AssertBlurGoesAfterTwoSeconds(screen);
    }

    [Fact]
    public void A_stalled_service_ends_after_the_request_time_out_with_a_message()
    {
        _server.Mode = AccountRecordingServer.Behaviour.Hang;
        using var screen = new CommentScreen(_server.Address);
        screen.Type("Ana", "ana@clinica.mx", "Dudas", "Hola");

        screen.Form.CompartirApp();
        screen.App.RunUntil(() => _server.Requests.Count == 1, "the request to reach the server");
        screen.App.Host.Advance(screen.App.Settings.RequestTimeout.TotalSeconds - 0.5);
        Assert.Equal(MandarComentario.Enviando, screen.Form.avisoText.Content);

        screen.App.Host.RunUntil(() => screen.Form.avisoText.Content != MandarComentario.Enviando, 1, "the time-out");
        Assert.Equal(EscribeBD.TooSlow, screen.Form.avisoText.Content);
        AssertBlurGoesAfterTwoSeconds(screen);
    }

    [Fact]
    public void Cancelar_while_the_answer_is_awaited_stops_the_send_and_gives_the_form_back_as_typed()
    {
        _server.Mode = AccountRecordingServer.Behaviour.Hang;
        using var screen = new CommentScreen(_server.Address);
        screen.Type("Ana", "ana@clinica.mx", "Dudas", "Hola");

        screen.Form.CompartirApp();
        screen.App.RunUntil(() => _server.Requests.Count == 1, "the request to reach the server");
        Assert.True(screen.Blurred && screen.Form.botonCancelarEnvio!.ActiveSelf);
        screen.Form.botonCancelarEnvio.GetRequired<Velumbra.Engine.UI.Widgets.Button>().OnClick.Invoke();

        Assert.False(screen.Blurred);
        Assert.Equal(("Dudas", "Hola"), (screen.Form.asuntoInputField.Text, screen.Form.comentarioInputField.Text));
        Assert.Contains("envío cancelado", screen.LogText);
        screen.App.Host.Advance(screen.App.Settings.RequestTimeout.TotalSeconds + 1);
        Assert.False(screen.Blurred);
        Assert.DoesNotContain(screen.LogText, l => l.StartsWith("Código status:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_send_waits_for_its_own_answer_not_the_first_one()
    {
        _server.AnswerBody = """{"codigoStatus":"false","message":"primero"}""";
        using var screen = new CommentScreen(_server.Address);
        screen.Type("Ana", "ana@clinica.mx", "Dudas", "Hola");
        screen.SendAndWait();
        Assert.Equal("primero", screen.Form.avisoText.Content);
        screen.App.Host.Advance(2.1);

        _server.Mode = AccountRecordingServer.Behaviour.Hang;
        screen.Form.CompartirApp();
        Assert.Equal("", screen.Form.respuesta.codigoStatus);
        screen.App.RunUntil(() => _server.Requests.Count == 2, "the second request");
        screen.App.Host.Advance(1);

        Assert.Equal(MandarComentario.Enviando, screen.Form.avisoText.Content);
        Assert.True(screen.Blurred);
        Assert.Single(screen.LogText, l => l.StartsWith("Código status:", StringComparison.Ordinal));
    }

    [Fact]
    public void Enter_does_not_send_again_while_a_result_shows()
    {
        using var screen = new CommentScreen(_server.Address);
        screen.Type("Ana", "ana@clinica.mx", "Dudas", "Hola");
        screen.SendAndWait();

        screen.Form.asuntoInputField.OnSubmit.Invoke();
        screen.App.Host.Advance(0.5);

        Assert.Single(_server.Requests);
        Assert.Equal(MandarComentario.Gracias, screen.Form.avisoText.Content);
    }

    private static void AssertBlurGoesAfterTwoSeconds(CommentScreen screen)
    {
        screen.App.Host.Advance(1.9);
        Assert.True(screen.Blurred, "the result shows for 2 s");
        screen.App.Host.Advance(0.2);
        Assert.False(screen.Blurred, "the blur panel goes after 2 s");
    }

    private static void AssertFields(MandarComentario f, string nombre, string email, string asunto, string comentario)
    {
        Assert.Equal(nombre, f.nombreInputField.Text);
        Assert.Equal(email, f.emailInputField.Text);
        Assert.Equal(asunto, f.asuntoInputField.Text);
        Assert.Equal(comentario, f.comentarioInputField.Text);
    }
}
