using System.Globalization;
using Velumbra.Service.Mail;
using Velumbra.Service.Records;
using Velumbra.Service.Comments;

namespace Velumbra.Service.Storage.Sqlite;

internal sealed class SqliteComments(SqliteDatabase database, Outbox outbox, CompanionOptions options, TimeProvider time) : ICommentStore
{
    public Task AddAndMailAsync(DatosOlvidePass datos) => database.WriteAsync(connection =>
    {
        using var transaction = connection.BeginTransaction();
        using (var insert = SqliteDatabase.Command(connection,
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
