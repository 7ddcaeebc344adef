using System.Net;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

public class StatisticsAndCommentTests
{
    [Fact]
    public async Task Play_is_stored_with_its_date_text_number_and_arrival_time()
    {
        await using var service = await TestService.StartAsync();

        var answer = await service.PostAsync(Paths.Plays, "{\"fecha\":\"5/3/2024\",\"numeroAudio\":12}");

        Assert.Equal((HttpStatusCode.OK, "true"), (answer.Status, answer.Code));
        Assert.Equal(["codigoStatusLogin", "messageLogin"], answer.Keys);
        Assert.Equal("5/3/2024|12|2026-03-05T10:00:00.0000000+00:00",
            await AccountTests.ScalarAsync(service, "SELECT fecha || '|' || numero_audio || '|' || received_at FROM plays;"));
    }

    [Fact]
    public async Task Comment_is_stored_and_mailed_to_the_editors()
    {
        await using var service = await TestService.StartAsync();
        var comment = "Me gustó mucho el episodio sobre fotoprotección.\n¿Habrá uno sobre niños?";

        var answer = await service.PostAsync(Paths.Comment,
            TestService.Json(new { email = "lector@example.com", user = "Dra. Peña", comment, asunto = "Sugerencia de año nuevo" }));

        Assert.Equal((HttpStatusCode.OK, "true"), (answer.Status, answer.Code));
        Assert.Equal(["codigoStatus", "message"], answer.Keys);
        Assert.Contains("Gracias", answer.Message);
        Assert.Equal(comment, await AccountTests.ScalarAsync(service, "SELECT comment FROM comments;"));
        var mail = Eml.Read(Assert.Single(service.OutboxFiles()));
        Assert.Equal("editores@example.org", mail.Headers["To"]);
        Assert.Equal("lector@example.com", mail.Headers["Reply-To"]);
        Assert.Equal("Comentario desde Velumbra: Sugerencia de año nuevo", mail.Headers["Subject"]);
        Assert.Contains("Nombre: Dra. Peña", mail.Body);
        Assert.Contains(comment.Replace("\n", "\r\n"), mail.Body);
    }

    [Fact]
    public async Task Line_breaks_in_a_comment_cannot_add_mail_headers()
    {
        await using var service = await TestService.StartAsync();

        await service.PostAsync(Paths.Comment, TestService.Json(new
        {
            email = "lector@example.com\r\nBcc: todos@example.net", user = "X", comment = "Hola", asunto = "Hola\r\nBcc: todos@example.net",
        }));

        var mail = Eml.Read(Assert.Single(service.OutboxFiles()));
        Assert.DoesNotContain("\r\nBcc:", mail.RawHeaders);
        Assert.False(mail.Headers.ContainsKey("Reply-To"));
    }
}
