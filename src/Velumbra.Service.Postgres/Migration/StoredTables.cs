namespace Velumbra.Service.Postgres.Migration;

/// <summary>Every table the service keeps, in an order that satisfies the foreign keys, with its columns.</summary>
internal static class StoredTables
{
    public sealed record Table(string Name, IReadOnlyList<string> Columns)
    {
        /// <summary>Tables whose ids the database hands out: after a copy, the next id must follow the copied ones.</summary>
        public bool HasIdentity => Columns[0] == "id";
    }

    public static readonly IReadOnlyList<Table> All =
    [
        new("accounts", ["id", "email", "email_key", "name", "identification", "password_hash", "created_at"]),
        new("reset_tokens", ["token_hash", "account_id", "expires_at_ms", "used_at"]),
        new("sign_in_failures", ["email_key", "client", "failures", "last_failure_ms", "locked_until_ms"]),
        new("sign_in_checks", ["id", "email_key", "client", "expires_at_ms"]),
        new("plays", ["id", "fecha", "numero_audio", "received_at"]),
        new("comments", ["id", "email", "user_name", "comment", "subject", "received_at", "mail_id"]),
        new("push_installations", ["installation_id", "registered_at_ms"]),
        new("push_notifications", ["id", "title", "body", "published_at_ms", "stamp"]),
        new("publish_failures", ["client", "window_start_ms", "failures"]),
    ];

    public static string Select(Table table) => $"SELECT {string.Join(", ", table.Columns)} FROM {table.Name};";
}
