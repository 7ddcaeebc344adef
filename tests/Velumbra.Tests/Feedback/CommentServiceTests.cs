using System.Text;
using Velumbra.Feedback;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Feedback;

/// <summary>The comment form against the real companion service on loopback.</summary>
public class CommentServiceTests : IAsyncLifetime
{
    private AccountCompanion _service = null!;

    public async Task InitializeAsync() => _service = await AccountCompanion.StartAsync();

    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Fact]
    public void A_comment_reaches_the_editors_outbox_and_the_form_thanks()
    {
        using var screen = new CommentScreen(_service.Address, correo: "ana@clinica.mx");
        screen.Type("Ana López", screen.Form.emailInputField.Text, "Episodio 4", "¿Habrá un episodio sobre acné?");

        screen.SendAndWait();

        Assert.Equal(MandarComentario.Gracias, screen.Form.avisoText.Content);
        var mail = Assert.Single(Directory.GetFiles(Path.Combine(_service.DataDir, "outbox"), "*.eml"));
        var text = File.ReadAllText(mail);
        var body = Encoding.UTF8.GetString(Convert.FromBase64String(text[(text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..].Replace("\r\n", "")));
        Assert.Contains("Nombre: Ana López", body);
        Assert.Contains("Correo: ana@clinica.mx", body);
        Assert.Contains("¿Habrá un episodio sobre acné?", body);
    }

    [Fact]
    public void A_comment_of_spaces_is_refused_by_the_service_with_its_message()
    {
        using var screen = new CommentScreen(_service.Address);
        screen.Type(" ", "a@b.c", " ", " ");
        Assert.True(screen.Form.botonEnviar.Interactable);

        screen.SendAndWait();

        Assert.Equal("El comentario está vacío: escríbalo y vuelva a enviarlo", screen.Form.avisoText.Content);
        Assert.Empty(Directory.GetFiles(Path.Combine(_service.DataDir, "outbox"), "*.eml"));
    }
}
