using Microsoft.Data.Sqlite;

namespace Velumbra.Service.Storage.Sqlite;

/// <summary>The data in the data folder's SQLite file, written by this process alone.</summary>
internal sealed class SqliteStorage : ServiceStorage
{
    private readonly string _path;

    public SqliteStorage(StorageContext context)
    {
        _path = context.Paths.Database;
        var database = new SqliteDatabase(_path);
        Database = database;
        Accounts = new SqliteAccounts(database, context.Time);
        Plays = new SqlitePlays(database, context.Time);
        Comments = new SqliteComments(database, context.Outbox, context.Options, context.Time);
        Notifications = new SqliteNotifications(database, context.Time, context.Options);
    }

    public SqliteDatabase Database { get; }
    public override IAccountStore Accounts { get; }
    public override IPlayStore Plays { get; }
    public override ICommentStore Comments { get; }
    public override INotificationStore Notifications { get; }
    public override string Location => _path;

    /// <summary>Also makes the file and its journals private, when an earlier run left them readable by others.</summary>
    public override Task MigrateAsync(CancellationToken ct)
    {
        PrivateModes.EnsureFile(_path);
        foreach (var journal in new[] { _path + "-wal", _path + "-shm" }.Where(File.Exists))
            PrivateModes.File(journal);
        Database.Migrate(_path);
        return Task.CompletedTask;
    }

    public override string? DescribeStartFailure(Exception e) => e switch
    {
        SqliteException { SqliteErrorCode: 11 or 26 } => $"la base de datos {_path} está dañada o no es una base de datos SQLite. "
            + "Restáurela de una copia de seguridad, o apártela para empezar con una vacía.",
        SqliteException { SqliteErrorCode: 8 or 14 } or IOException or UnauthorizedAccessException =>
            $"no se puede abrir ni escribir la base de datos {_path} ({e.Message}). Dé permiso de escritura sobre ella y su carpeta al usuario del servicio.",
        SqliteException sqlite => $"la base de datos {_path} no se pudo abrir ({sqlite.Message}).",
        _ => null,
    };

    // A local file is either there or broken: nothing to wait out.
    public override bool IsUnavailable(Exception e) => false;
}
