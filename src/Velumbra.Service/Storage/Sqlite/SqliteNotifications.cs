/*
 * Keeps push installations, notifications and per-client counts of failed publishes in SQLite.
 * Notification ids carry the order: AddAsync returns the new one, AfterAsync reads on from the
 * last one a caller has, and WatchAsync polls the highest to notice changes. Reads open their own
 * connection, while writes go through the database's write queue. AfterAsync and DropExpiredAsync
 * use the same cutoff, so an expired row is already hidden before it is deleted.
 */
using Velumbra.Service.Push;

namespace Velumbra.Service.Storage.Sqlite;

internal sealed class SqliteNotifications(SqliteDatabase database, TimeProvider time, CompanionOptions options) : INotificationStore
{
    /// <summary>
    /// Worked out anew at each use. With a keep time of one hour, the cutoff at 12:00 is 11:00, and
    /// a row published at exactly 11:00 is still kept.
    /// </summary>
    private long KeepCutoffMs => time.GetUtcNow().ToUnixTimeMilliseconds() - (long)options.NotificationKeepTime.TotalMilliseconds;

    /// <summary>
    /// Registering again changes nothing and keeps the first time. The id is stored as hyphenated
    /// text, which IsRegisteredAsync must format alike to find it.
    /// </summary>
    public Task RegisterAsync(Guid installation) =>
        database.ExecuteAsync(
            "INSERT INTO push_installations (installation_id, registered_at_ms) VALUES ($id, $now) ON CONFLICT(installation_id) DO NOTHING;",
            ("$id", installation.ToString("D")), ("$now", time.GetUtcNow().ToUnixTimeMilliseconds()));

    public Task<bool> IsRegisteredAsync(Guid installation)
    {
        using var connection = database.Open();
        using var command = SqliteDatabase.Command(connection, "SELECT 1 FROM push_installations WHERE installation_id = $id;",
            ("$id", installation.ToString("D")));
        return Task.FromResult(command.ExecuteScalar() is not null);
    }

    public Task<long> AddAsync(string title, string body) =>
        database.WriteAsync(connection =>
        {
            using var command = SqliteDatabase.Command(connection,
                "INSERT INTO push_notifications (title, body, published_at_ms, stamp) VALUES ($title, $body, $now, $stamp) RETURNING id;",
                ("$title", title), ("$body", body), ("$now", time.GetUtcNow().ToUnixTimeMilliseconds()), ("$stamp", StoredNotification.NewStamp()));
            return (long)command.ExecuteScalar()!;
        });

    /// <summary>
    /// Gives at most 100 rows, lowest id first, so a caller further behind asks again with the last
    /// id it got: 250 live rows arrive as 100, 100 and 50.
    /// </summary>
    public Task<IReadOnlyList<StoredNotification>> AfterAsync(long lastId)
    {
        using var connection = database.Open();
        using var command = SqliteDatabase.Command(connection,
            "SELECT id, title, body, stamp, published_at_ms FROM push_notifications WHERE id > $last AND published_at_ms >= $cutoff ORDER BY id LIMIT 100;",
            ("$last", lastId), ("$cutoff", KeepCutoffMs));
        using var reader = command.ExecuteReader();
        var found = new List<StoredNotification>();
        while (reader.Read())
            found.Add(new StoredNotification(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4)));
        return Task.FromResult<IReadOnlyList<StoredNotification>>(found);
    }

    /// <summary>The publish command writes to the file from another process: a look each second notices it.</summary>
    public async Task WatchAsync(Action changed, CancellationToken ct)
    {
        // Read before the first wait, so rows already present don't count as a change.
        var known = LatestId();
        using var timer = new PeriodicTimer(WatchInterval);
        while (await timer.WaitForNextTickAsync(ct))
        {
            var latest = LatestId();
            // Any difference counts, not only growth: deleting the newest row lowers the maximum
            // and also calls changed. Several inserts between two ticks give one call.
            if (latest != known)
            {
                known = latest;
                changed();
            }
        }
    }

    public static readonly TimeSpan WatchInterval = TimeSpan.FromSeconds(1);

    private long LatestId()
    {
        using var connection = database.Open();
        // MAX over an empty table is NULL; the 0 keeps the cast to long valid.
        using var command = SqliteDatabase.Command(connection, "SELECT COALESCE(MAX(id), 0) FROM push_notifications;");
        return (long)command.ExecuteScalar()!;
    }

    public Task<int> DropExpiredAsync() =>
        database.ExecuteAsync("DELETE FROM push_notifications WHERE published_at_ms < $cutoff;", ("$cutoff", KeepCutoffMs));

    public Task<long> PublishFailuresAsync(string client, DateTimeOffset since)
    {
        using var connection = database.Open();
        using var command = SqliteDatabase.Command(connection, "SELECT failures FROM publish_failures WHERE client = $client AND window_start_ms >= $since;",
            ("$client", client), ("$since", since.ToUnixTimeMilliseconds()));
        // No row comes back for an unknown client or a window that began before since; both count
        // as 0.
        return Task.FromResult(command.ExecuteScalar() is long failures ? failures : 0);
    }

    public Task<long> RecordPublishFailureAsync(string client, DateTimeOffset since) => database.WriteAsync(connection =>
    {
        using var command = SqliteDatabase.Command(connection, PublishFailureCount,
            ("$client", client), ("$since", since.ToUnixTimeMilliseconds()), ("$now", time.GetUtcNow().ToUnixTimeMilliseconds()));
        return (long)command.ExecuteScalar()!;
    });

    /// <summary>
    /// Counts and restarts the window in one statement. With $since 1000, a row of 4 failures whose
    /// window began at 900 restarts at $now with 1, while one begun at 1000 keeps its start and
    /// goes to 5. Both CASE tests see the row's old values, so their order doesn't matter.
    /// </summary>
    private const string PublishFailureCount = """
        INSERT INTO publish_failures (client, window_start_ms, failures) VALUES ($client, $now, 1)
        ON CONFLICT (client) DO UPDATE SET
            failures = CASE WHEN window_start_ms < $since THEN 1 ELSE failures + 1 END,
            window_start_ms = CASE WHEN window_start_ms < $since THEN $now ELSE window_start_ms END
        RETURNING failures;
        """;
}
