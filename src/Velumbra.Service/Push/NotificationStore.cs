using Velumbra.Service.Storage;

namespace Velumbra.Service.Push;

/// <summary>Registered installations and published notifications; a notification is kept for the keep time, then dropped.</summary>
internal sealed class NotificationStore(Database database, TimeProvider time, CompanionOptions options)
{
    public const int TitleLimit = 200;
    public const int BodyLimit = 2000;

    private long KeepCutoffMs => time.GetUtcNow().ToUnixTimeMilliseconds() - (long)options.NotificationKeepTime.TotalMilliseconds;

    public Task RegisterAsync(Guid installation) =>
        database.ExecuteAsync(
            "INSERT INTO push_installations (installation_id, registered_at_ms) VALUES ($id, $now) ON CONFLICT(installation_id) DO NOTHING;",
            ("$id", installation.ToString("D")), ("$now", time.GetUtcNow().ToUnixTimeMilliseconds()));

    public bool IsRegistered(Guid installation)
    {
        using var connection = database.Open();
        using var command = Database.Command(connection, "SELECT 1 FROM push_installations WHERE installation_id = $id;",
            ("$id", installation.ToString("D")));
        return command.ExecuteScalar() is not null;
    }

    public Task<long> AddAsync(string title, string body) =>
        database.WriteAsync(connection =>
        {
            using var command = Database.Command(connection,
                "INSERT INTO push_notifications (title, body, published_at_ms) VALUES ($title, $body, $now) RETURNING id;",
                ("$title", title), ("$body", body), ("$now", time.GetUtcNow().ToUnixTimeMilliseconds()));
            return (long)command.ExecuteScalar()!;
        });

    /// <summary>The notifications after <paramref name="lastId"/> still within the keep time, oldest first.</summary>
    public IReadOnlyList<StoredNotification> After(long lastId)
    {
        using var connection = database.Open();
        using var command = Database.Command(connection,
            "SELECT id, title, body FROM push_notifications WHERE id > $last AND published_at_ms >= $cutoff ORDER BY id LIMIT 100;",
            ("$last", lastId), ("$cutoff", KeepCutoffMs));
        using var reader = command.ExecuteReader();
        var found = new List<StoredNotification>();
        while (reader.Read())
            found.Add(new StoredNotification(reader.GetInt64(0), reader.GetString(1), reader.GetString(2)));
        return found;
    }

    public long LatestId()
    {
        using var connection = database.Open();
        using var command = Database.Command(connection, "SELECT COALESCE(MAX(id), 0) FROM push_notifications;");
        return (long)command.ExecuteScalar()!;
    }

    public Task<int> DropExpiredAsync() =>
        database.ExecuteAsync("DELETE FROM push_notifications WHERE published_at_ms < $cutoff;", ("$cutoff", KeepCutoffMs));
}
