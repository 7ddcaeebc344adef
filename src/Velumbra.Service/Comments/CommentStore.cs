using System.Globalization;
using Velumbra.Service.Records;
using Velumbra.Service.Storage;

namespace Velumbra.Service.Comments;

internal sealed class CommentStore(Database database, TimeProvider time)
{
    public Task AddAsync(DatosOlvidePass datos) =>
        database.ExecuteAsync(
            "INSERT INTO comments (email, user_name, comment, subject, received_at) VALUES ($email, $user, $comment, $subject, $now);",
            ("$email", datos.email), ("$user", datos.user), ("$comment", datos.comment), ("$subject", datos.asunto),
            ("$now", time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture)));
}
