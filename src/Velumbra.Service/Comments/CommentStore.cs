using System.Globalization;
using Velumbra.Service.Mail;
using Velumbra.Service.Records;
using Velumbra.Service.Storage;

namespace Velumbra.Service.Comments;

internal sealed class CommentStore(Database database, Outbox outbox, CompanionOptions options, TimeProvider time)
{
    /// <summary>
    /// Stores the comment and drops its mail in the outbox, both or neither: a mail that cannot be written rolls the
    /// row back, and a commit that fails takes the mail back, so a retry never leaves a duplicate.
    /// </summary>
    public Task AddAndMailAsync(DatosOlvidePass datos) => database.WriteAsync(connection =>
    {
        using var transaction = connection.BeginTransaction();
        using (var insert = Database.Command(connection,
                   "INSERT INTO comments (email, user_name, comment, subject, received_at) VALUES ($email, $user, $comment, $subject, $now);",
                   ("$email", datos.email), ("$user", datos.user), ("$comment", datos.comment), ("$subject", datos.asunto),
                   ("$now", time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture))))
        {
            insert.Transaction = transaction;
            insert.ExecuteNonQuery();
        }
        var mail = outbox.Send(CommentMail.For(datos, options.EditorsMail));
        try
        {
            transaction.Commit();
        }
        catch
        {
            File.Delete(mail);
            throw;
        }
        return true;
    });
}
