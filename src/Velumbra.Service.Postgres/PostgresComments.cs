/*
 * Stores reader comments in PostgreSQL together with the id of the mail made from each.
 * AddAndMailAsync builds the mail and gives CommentMailing both it and StoreAsync, the step that
 * writes the row; IsStoredAsync later tells by mail id whether that row exists.
 */
using System.Globalization;
using Npgsql;
using Velumbra.Service.Comments;
using Velumbra.Service.Mail;
using Velumbra.Service.Records;
using Velumbra.Service.Storage;

namespace Velumbra.Service.Postgres;

internal sealed class PostgresComments(NpgsqlDataSource source, Outbox outbox, CompanionOptions options, TimeProvider time) : ICommentStore
{
    public Task AddAndMailAsync(DatosOlvidePass datos) => CommentMailing.HoldAsync(outbox, CommentMail.For(datos, options.EditorsMail), mail => StoreAsync(datos, mail));

    /// <summary>
    /// True only once the insert has committed, since this reads on another connection.
    /// </summary>
    public async Task<bool> IsStoredAsync(string mailId) =>
        await Sql.ScalarAsync(source, "SELECT 1 FROM comments WHERE mail_id = @mail;", ("mail", mailId)) is not null;

    /// <summary>
    /// The comment and its mail id go in as one row, so a stored comment can always be matched to
    /// its mail.
    /// </summary>
    private async Task StoreAsync(DatosOlvidePass datos, HeldMail mail)
    {
        await using var connection = await source.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        await using (var insert = Sql.Command(connection,
                         "INSERT INTO comments (email, user_name, comment, subject, received_at, mail_id) VALUES (@email, @user, @comment, @subject, @now, @mail);",
                         ("email", datos.email), ("user", datos.user), ("comment", datos.comment), ("subject", datos.asunto),
                         ("now", time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture)), ("mail", mail.Id)))
        {
            await insert.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
    }
}
