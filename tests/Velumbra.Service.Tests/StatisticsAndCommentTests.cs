/*
 * Posts plays and comments to a test service and checks the answer, the stored row and the mail
 * written to the outbox folder. A comment has two results that must agree, its row and its mail,
 * so several tests break one side and look at the other. Where a mail can't be written the comment
 * must not be stored, and mails held back by a stopped service are settled at the next start
 * against the stored comments. The remaining tests cover hostile or wrongly typed input.
 */
using System.Net;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

public class StatisticsAndCommentTests
{
    [Theory, OverEngines]
    public async Task Play_is_stored_with_its_date_text_number_and_arrival_time(string engine)
    {
        await using var service = await TestService.StartAsync(engine);

        var answer = await service.PostAsync(Paths.Plays, "{\"fecha\":\"5/3/2024\",\"numeroAudio\":12}");

        Assert.Equal((HttpStatusCode.OK, "true"), (answer.Status, answer.Code));
        // Plays answer with other key names than comments do, "codigoStatusLogin" here and
        // "codigoStatus" below, and the order is checked too.
        Assert.Equal(["codigoStatusLogin", "messageLogin"], answer.Keys);
        // The date must come back as the text that was sent, not parsed or reformatted. The
        // arrival time is an exact value because the service runs on the test's clock.
        Assert.Equal("5/3/2024|12|2026-03-05T10:00:00.0000000+00:00",
            await service.ScalarAsync("SELECT fecha || '|' || numero_audio || '|' || received_at FROM plays;"));
    }

    [Theory, OverEngines]
    public async Task Comment_is_stored_and_mailed_to_the_editors(string engine)
    {
        await using var service = await TestService.StartAsync(engine);
        var comment = "Me gustó mucho el episodio sobre fotoprotección.\n¿Habrá uno sobre niños?";

        var answer = await service.PostAsync(Paths.Comment,
            TestService.Json(new { email = "lector@example.com", user = "Dra. Peña", comment, asunto = "Sugerencia de año nuevo" }));

        Assert.Equal((HttpStatusCode.OK, "true"), (answer.Status, answer.Code));
        Assert.Equal(["codigoStatus", "message"], answer.Keys);
        Assert.Contains("Gracias", answer.Message);
        Assert.Equal(comment, await service.ScalarAsync("SELECT comment FROM comments;"));
        var mail = Eml.Read(Assert.Single(service.OutboxFiles()));
        Assert.Equal("editores@example.org", mail.Headers["To"]);
        Assert.Equal("lector@example.com", mail.Headers["Reply-To"]);
        Assert.Equal("Comentario desde Velumbra: Sugerencia de año nuevo", mail.Headers["Subject"]);
        Assert.Contains("Nombre: Dra. Peña", mail.Body);
        // The database keeps the line break as sent, while the mail body uses CRLF, so the
        // expected text is converted first.
        Assert.Contains(comment.Replace("\n", "\r\n"), mail.Body);
    }

    [Theory, OverEngines]
    public async Task Line_breaks_in_a_comment_cannot_add_mail_headers(string engine)
    {
        await using var service = await TestService.StartAsync(engine);

        // Both fields that end up in headers carry a line break followed by a header of their own.
        await service.PostAsync(Paths.Comment, TestService.Json(new
        {
            email = "lector@example.com\r\nBcc: todos@example.net", user = "X", comment = "Hola", asunto = "Hola\r\nBcc: todos@example.net",
        }));

        var mail = Eml.Read(Assert.Single(service.OutboxFiles()));
        Assert.DoesNotContain("\r\nBcc:", mail.RawHeaders);
        // An address with a line break gives no Reply-To at all, rather than a shortened one. The
        // mail itself is still sent.
        Assert.False(mail.Headers.ContainsKey("Reply-To"));
    }

    /// <summary>
    /// The null row sends no Content-Type header, as ByteArrayContent sets none by itself.
    /// </summary>
    [Theory]
    [OverEngines("text/plain")]
    [OverEngines("application/x-www-form-urlencoded")]
    [OverEngines("multipart/form-data; boundary=x")]
    [OverEngines(null)]
    public async Task A_comment_that_is_not_sent_as_json_is_refused(string engine, string? contentType)
    {
        await using var service = await TestService.StartAsync(engine);
        // The body is valid JSON in every row, so the declared type is the only reason left for a
        // refusal.
        using var content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(
            TestService.Json(new { email = "lector@example.com", user = "Ana", comment = "Hola", asunto = "x" })));
        if (contentType is not null)
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);

        var answer = await Answer.ReadAsync(await service.Http.PostAsync(Paths.Comment, content));

        Assert.Equal((HttpStatusCode.UnsupportedMediaType, "false"), (answer.Status, answer.Code));
        Assert.Equal("0", await service.ScalarAsync("SELECT count(*) FROM comments;"));
        Assert.Empty(service.OutboxFiles());
    }

    [Theory, OverEngines]
    public async Task A_comment_whose_mail_cannot_be_written_is_not_stored_and_a_retry_stores_it_once(string engine)
    {
        await using var service = await TestService.StartAsync(engine);
        var body = TestService.Json(new { email = "lector@example.com", user = "Ana", comment = "Hola", asunto = "x" });
        // A file where the outbox folder should be makes every mail fail, whoever runs the test.
        Directory.Delete(service.Outbox);
        await File.WriteAllTextAsync(service.Outbox, "");

        var failed = await service.PostAsync(Paths.Comment, body);
        // The file must go before a folder can take its name. The retry then sends the same body
        // to a working outbox.
        File.Delete(service.Outbox);
        Directory.CreateDirectory(service.Outbox);
        var retried = await service.PostAsync(Paths.Comment, body);

        Assert.Equal("false", failed.Code);
        Assert.True((int)failed.Status >= 500, $"status {failed.Status}");
        Assert.Equal((HttpStatusCode.OK, "true"), (retried.Status, retried.Code));
        // One row after two requests: the failed attempt left nothing behind, and the retry was
        // not taken for a duplicate.
        Assert.Equal("1", await service.ScalarAsync("SELECT count(*) FROM comments;"));
        Assert.Single(service.OutboxFiles());
    }

    [Theory, OverEngines]
    public async Task Mails_left_held_by_a_stopped_service_are_sent_when_their_comment_committed_and_removed_when_not(string engine)
    {
        var folder = TestService.NewDataDir();
        try
        {
            // Declared outside the block because they are needed after the first service has
            // stopped.
            string database, mail, mailId;
            await using (var first = await TestService.StartAsync(engine, dataDir: folder))
            {
                await first.PostAsync(Paths.Comment, TestService.Json(new { email = "lector@example.com", user = "Ana", comment = "Guardado", asunto = "x" }));
                (database, mail, mailId) = (first.Database, Assert.Single(first.OutboxFiles()), await first.ScalarAsync("SELECT mail_id FROM comments;"));
            }
            // Stopped after the commit, before the release; and stopped before a commit.
            var outbox = Path.GetDirectoryName(mail)!;
            // Puts the mail back into its held state by adding the prefix to its name. Its comment
            // is in the database, so the next start should release it.
            File.Move(mail, Path.Combine(outbox, ".held-" + Path.GetFileName(mail)));
            // The file name ends in the comment's mail_id, which is what links a held mail to its
            // row.
            Assert.EndsWith(mailId + ".eml", mail);
            // The same content under a new Guid: no comment has that mail_id, as if the service
            // had stopped before committing.
            File.Copy(Path.Combine(outbox, ".held-" + Path.GetFileName(mail)), Path.Combine(outbox, $".held-20260305T100000Z-{Guid.NewGuid():N}.eml"));

            // The database is passed on as well as the folder, so that the second service finds
            // the stored comment on either engine.
            await using var again = await TestService.StartAsync(engine, o => o.Database = database, dataDir: folder);

            // Expects exactly the first mail under its old name. A second entry would mean that
            // the mail without a comment was sent too.
            Assert.Equal([mail], again.OutboxFiles());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
