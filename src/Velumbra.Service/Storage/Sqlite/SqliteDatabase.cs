using Microsoft.Data.Sqlite;

namespace Velumbra.Service.Storage.Sqlite;

/// <summary>
/// The service's SQLite file. Every connection runs in WAL mode with synchronous=FULL, so a write that was
/// acknowledged to a client is on disk before the answer leaves.
/// </summary>
internal sealed class SqliteDatabase
{
    private readonly string _connectionString;

    // SQLite takes one writer at a time. Queueing writers here, in arrival order, keeps them out of SQLite's busy
    // handler, whose growing sleeps gave statistics a p99 of over 100 ms under 50 clients.
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public SqliteDatabase(string path)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>Closes the pooled connections to the file, so it can be moved away and a new one opened in its place.</summary>
    public void Release()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Runs one write (or a transaction of several) on its own connection, behind the write queue.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, T> write)
    {
        await _writeGate.WaitAsync();
        try
        {
            using var connection = Open();
            return write(connection);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public Task<int> ExecuteAsync(string sql, params (string Name, object? Value)[] parameters) =>
        WriteAsync(connection =>
        {
            using var command = Command(connection, sql, parameters);
            return command.ExecuteNonQuery();
        });

    public static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    /// <summary>
    /// Brings the schema up to date in one transaction, recorded in user_version; a file written by a newer build is
    /// refused, so this one never writes into tables it does not know.
    /// </summary>
    public void Migrate(string location)
    {
        using var connection = Open();
        using var read = Command(connection, "PRAGMA user_version;");
        var version = Convert.ToInt32(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        if (version > Steps.Count)
            throw new SchemaTooNewException(SchemaFiles.Newer(location, version, Steps.Count));
        if (version == Steps.Count)
            return;
        using var transaction = connection.BeginTransaction();
        for (var step = version; step < Steps.Count; step++)
        {
            using var apply = Command(connection, Steps[step]);
            apply.Transaction = transaction;
            apply.ExecuteNonQuery();
        }
        using (var mark = Command(connection, $"PRAGMA user_version = {Steps.Count};"))
        {
            mark.Transaction = transaction;
            mark.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>The schema files, in version order.</summary>
    public static readonly IReadOnlyList<string> Steps = SchemaFiles.Load(typeof(SqliteDatabase).Assembly, SqliteEngine.Name);
}
