using Npgsql;
using Velumbra.Service.Push;
using Velumbra.Service.Storage;

namespace Velumbra.Service.Postgres;

/// <summary>Notifications every node reads; a publication wakes every node's streams through LISTEN/NOTIFY.</summary>
internal sealed class PostgresNotifications(NpgsqlDataSource source, TimeProvider time, CompanionOptions options) : INotificationStore
{
    public const string Channel = "velumbra_notifications";

    // Held while a notification is written: ids are then handed out in commit order, so a stream that has sent id N
    // never finds an N-1 committed after it.
    private const long PublishLock = 0x56656c756d627262;

    /// <summary>How long the listening connection may stay silent before it is checked with a query.</summary>
    private static readonly TimeSpan Idle = TimeSpan.FromSeconds(30);

    private long KeepCutoffMs => time.GetUtcNow().ToUnixTimeMilliseconds() - (long)options.NotificationKeepTime.TotalMilliseconds;

    public Task RegisterAsync(Guid installation) =>
        Sql.ExecuteAsync(source,
            "INSERT INTO push_installations (installation_id, registered_at_ms) VALUES (@id, @now) ON CONFLICT (installation_id) DO NOTHING;",
            ("id", installation.ToString("D")), ("now", time.GetUtcNow().ToUnixTimeMilliseconds()));

    public async Task<bool> IsRegisteredAsync(Guid installation) =>
        await Sql.ScalarAsync(source, "SELECT 1 FROM push_installations WHERE installation_id = @id;", ("id", installation.ToString("D"))) is not null;

    public async Task<long> AddAsync(string title, string body)
    {
        await using var connection = await source.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        await using (var serialise = Sql.Command(connection, $"SELECT pg_advisory_xact_lock({PublishLock});"))
            await serialise.ExecuteNonQueryAsync();
        long id;
        await using (var insert = Sql.Command(connection,
                         "INSERT INTO push_notifications (title, body, published_at_ms, stamp) VALUES (@title, @body, @now, @stamp) RETURNING id;",
                         ("title", title), ("body", body), ("now", time.GetUtcNow().ToUnixTimeMilliseconds()), ("stamp", StoredNotification.NewStamp())))
        {
            id = (long)(await insert.ExecuteScalarAsync())!;
        }
        // Delivered to the listeners when the transaction commits, never before the row is visible.
        await using (var notify = Sql.Command(connection, $"NOTIFY {Channel};"))
            await notify.ExecuteNonQueryAsync();
        await transaction.CommitAsync();
        return id;
    }

    public async Task<IReadOnlyList<StoredNotification>> AfterAsync(long lastId)
    {
        await using var connection = await source.OpenConnectionAsync();
        await using var command = Sql.Command(connection,
            "SELECT id, title, body, stamp, published_at_ms FROM push_notifications WHERE id > @last AND published_at_ms >= @cutoff ORDER BY id LIMIT 100;",
            ("last", lastId), ("cutoff", KeepCutoffMs));
        await using var reader = await command.ExecuteReaderAsync();
        var found = new List<StoredNotification>();
        while (await reader.ReadAsync())
            found.Add(new StoredNotification(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4)));
        return found;
    }

    public Task<int> DropExpiredAsync() =>
        Sql.ExecuteAsync(source, "DELETE FROM push_notifications WHERE published_at_ms < @cutoff;", ("cutoff", KeepCutoffMs));

    /// <summary>Listens on its own connection; a lost connection throws, and the watcher listens again.</summary>
    public async Task WatchAsync(Action changed, CancellationToken ct)
    {
        await using var connection = await source.OpenConnectionAsync(ct);
        connection.Notification += (_, _) => changed();
        await using (var listen = Sql.Command(connection, $"LISTEN {Channel};"))
            await listen.ExecuteNonQueryAsync(ct);
        // Whatever was published while nobody listened is read now.
        changed();
        while (true)
        {
            if (!await connection.WaitAsync(Idle, ct))
            {
                await using var check = Sql.Command(connection, "SELECT 1;");
                await check.ExecuteScalarAsync(ct);
            }
        }
    }

    public async Task<long> PublishFailuresAsync(string client, DateTimeOffset since) =>
        await Sql.ScalarAsync(source, "SELECT failures FROM publish_failures WHERE client = @client AND window_start_ms >= @since;",
            ("client", client), ("since", since.ToUnixTimeMilliseconds())) is long failures ? failures : 0;

    // One statement: the upsert holds the address's row, so simultaneous failures on any node count one after another.
    public async Task<long> RecordPublishFailureAsync(string client, DateTimeOffset since) =>
        (long)(await Sql.ScalarAsync(source,
            """
            INSERT INTO publish_failures AS f (client, window_start_ms, failures) VALUES (@client, @now, 1)
            ON CONFLICT (client) DO UPDATE SET
                failures = CASE WHEN f.window_start_ms < @since THEN 1 ELSE f.failures + 1 END,
                window_start_ms = CASE WHEN f.window_start_ms < @since THEN @now ELSE f.window_start_ms END
            RETURNING failures;
            """,
            ("client", client), ("since", since.ToUnixTimeMilliseconds()), ("now", time.GetUtcNow().ToUnixTimeMilliseconds())))!;
}
