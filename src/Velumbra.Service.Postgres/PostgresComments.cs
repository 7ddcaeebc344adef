using System.Globalization;
using Npgsql;
using Velumbra.Service.Comments;
using Velumbra.Service.Mail;
using Velumbra.Service.Records;
using Velumbra.Service.Storage;

namespace Velumbra.Service.Postgres;

/// <summary>The row is written in a transaction that commits only once this node's outbox holds the mail.</summary>
internal sealed class PostgresComments(NpgsqlDataSource source, Outbox outbox, CompanionOptions options, TimeProvider time) : ICommentStore
{
    public async Task AddAndMailAsync(DatosOlvidePass datos)
    {
        await using var connection = await source.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        await using (var insert = Sql.Command(connection,
                         "INSERT INTO comments (email, user_name, comment, subject, received_at) VALUES (@email, @user, @comment, @subject, @now);",
                         ("email", datos.email), ("user", datos.user), ("comment", datos.comment), ("subject", datos.asunto),
                         ("now", time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture))))
        {
            await insert.ExecuteNonQueryAsync();
        }
        var mail = outbox.Send(CommentMail.For(datos, options.EditorsMail));
        try
        {
            await transaction.CommitAsync();
        }
        catch
        {
            File.Delete(mail);
            throw;
        }
    }
}
