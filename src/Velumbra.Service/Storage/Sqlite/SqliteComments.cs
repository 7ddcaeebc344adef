/*
 * Stores each comment as a row that carries the id of its mail. AddAndMailAsync hands the insert
 * to CommentMailing.HoldAsync as a callback, and IsStoredAsync later tells from the mail id alone
 * whether that row was committed.
 */
using System.Globalization;
using Velumbra.Service.Mail;
using Velumbra.Service.Records;
using Velumbra.Service.Comments;

namespace Velumbra.Service.Storage.Sqlite;

internal sealed class SqliteComments(SqliteDatabase database, Outbox outbox, CompanionOptions options, TimeProvider time) : ICommentStore
{
    public Task AddAndMailAsync(DatosOlvidePass datos) => CommentMailing.HoldAsync(outbox, CommentMail.For(datos, options.EditorsMail), mail => database.WriteAsync(connection =>
    {
        using var transaction = connection.BeginTransaction();
        using (var insert = SqliteDatabase.Command(connection,
                   "INSERT INTO comments (email, user_name, comment, subject, received_at, mail_id) VALUES ($email, $user, $comment, $subject, $now, $mail);",
                   ("$email", datos.email), ("$user", datos.user), ("$comment", datos.comment), ("$subject", datos.asunto),
                   ("$now", time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture)), ("$mail", mail.Id)))
        {
            // The provider refuses a command that doesn't carry the connection's open transaction,
            // so this comes before executing.
            insert.Transaction = transaction;
            insert.ExecuteNonQuery();
        }
        // Leaving the block without this commit rolls the insert back, so IsStoredAsync finds no
        // row.
        transaction.Commit();
        return true;
    }));

    public Task<bool> IsStoredAsync(string mailId)
    {
        using var connection = database.Open();
        using var command = SqliteDatabase.Command(connection, "SELECT 1 FROM comments WHERE mail_id = $mail;", ("$mail", mailId));
        return Task.FromResult(command.ExecuteScalar() is not null);
    }
}
