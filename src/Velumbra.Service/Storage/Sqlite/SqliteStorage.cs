using Microsoft.Data.Sqlite;
using Velumbra.Shared;

namespace Velumbra.Service.Storage.Sqlite;

/// <summary>The data in the data folder's SQLite file, written by this process alone.</summary>
internal sealed class SqliteStorage : ServiceStorage
{
    /// <summary>The endings of the journal files SQLite keeps beside the database.</summary>
    public static readonly string[] Journals = ["-wal", "-shm"];

    private readonly string _path;
    private readonly CompanionOptions _options;

    public SqliteStorage(StorageContext context)
    {
        _path = context.Paths.Database;
        _options = context.Options;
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

    public override SetAsideDatabase? SetAside => _setAside;

    private SetAsideDatabase? _setAside;

    /// <summary>
    /// Also makes the file and its journals private, when an earlier run left them readable by others. A file that
    /// is not a sound database of this schema is left as it was found; with
    /// <see cref="CompanionOptions.SetAsideDamagedDatabase"/> it is moved aside and a new one made.
    /// </summary>
    public override Task MigrateAsync(CancellationToken ct)
    {
        try
        {
            Prepare();
        }
        catch (Exception e) when (_options.SetAsideDamagedDatabase && WhyUnusable(e) is { } reason)
        {
            Database.Release();
            _setAside = new SetAsideDatabase(SqliteSetAside.Move(_path, _options.Time), reason);
            Prepare();
        }

        return Task.CompletedTask;
    }

    private void Prepare()
    {
        if (Directory.Exists(_path))
            throw new DamagedDatabaseException("en su lugar hay una carpeta");
        PrivateModes.EnsureFile(_path);
        foreach (var journal in Journals.Select(j => _path + j).Where(File.Exists))
            PrivateModes.File(journal);
        SqliteCheck.Run(_path);
        Database.Migrate(_path);
    }

    private static string? WhyUnusable(Exception e) => e switch
    {
        DamagedDatabaseException => e.Message,
        SchemaTooNewException => "la escribió una versión más nueva del servicio",
        _ => null,
    };

    public override string? DescribeStartFailure(Exception e) => e switch
    {
        DamagedDatabaseException => $"la base de datos {_path} no se puede usar: {e.Message}. "
            + "Restáurela de una copia de seguridad, o apártela para empezar con una vacía.",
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
