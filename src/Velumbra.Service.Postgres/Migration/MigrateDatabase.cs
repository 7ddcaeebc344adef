/*
 * Moves a service's data from SQLite to PostgreSQL as a console command. RunAsync reads the
 * options, finds the source file and turns each outcome into an exit code; CopyAsync does the work
 * on one target connection. It checks the source before touching the target, then locks, checks
 * for emptiness, copies and verifies table by table. StoredTables.All decides which tables are
 * copied and in what order, and TableChecksum rereads both sides to compare them. Refusals travel
 * as MigrationException up to RunAsync, which prints them.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using Velumbra.Service.Storage;

namespace Velumbra.Service.Postgres.Migration;

/// <summary>
/// <c>migrate-database --from sqlite:PATH --to CONNECTION</c>: copies every table of a service's SQLite file into an
/// empty PostgreSQL database in one transaction, and commits only when each table's row count and checksum match the
/// source's. A run that fails leaves the target empty, so it can simply be run again.
/// </summary>
internal static class MigrateDatabase
{
    public const string Command = "migrate-database";

    private const string Usage = """
        Uso:
          Velumbra.Service.Host migrate-database --from sqlite:RUTA --to "Host=...;Database=...;Username=..."

        RUTA es el archivo velumbra.db (o la carpeta de datos que lo tiene). Detenga el servicio antes: el archivo no
        debe cambiar mientras se copia. La base de destino debe estar vacía.
        """;

    /// <summary>
    /// Returns 0 when the copy was committed, 1 when it was refused or failed, and 2 when the
    /// arguments are unusable. The command name must already be removed from args, since Options
    /// rejects words it does not know.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        if (Options(args) is not var (from, to))
            return Print(errors, Usage, 2);
        if (!from.StartsWith("sqlite:", StringComparison.Ordinal))
            return Print(errors, $"--from debe empezar por sqlite:, no «{from}»." + Environment.NewLine + Environment.NewLine + Usage, 2);
        var path = Path.GetFullPath(from["sqlite:".Length..]);
        // A data folder is accepted too: DataPaths gives the database file inside it.
        if (Directory.Exists(path))
            path = new DataPaths(path).Database;
        if (!File.Exists(path))
            return Print(errors, $"No existe la base de datos {path}.", 1);
        try
        {
            await CopyAsync(path, to, output);
            return 0;
        }
        catch (MigrationException e)
        {
            // These messages are already written for the operator, so they are printed as they
            // are.
            return Print(errors, e.Message, 1);
        }
        catch (Exception e) when (e is SqliteException or NpgsqlException or ArgumentException or SchemaTooNewException)
        {
            // The copied rows are gone by now: leaving CopyAsync disposed the uncommitted
            // transaction, which rolls it back. The schema was created outside that transaction
            // and may remain. Exceptions of other types are not caught here.
            return Print(errors, $"La migración no terminó y la base de destino queda sin datos copiados: {e.Message}", 1);
        }
    }

    private static async Task CopyAsync(string path, string connectionString, TextWriter output)
    {
        // Read-only, so the source cannot be altered or created by mistake; without pooling, the
        // file is released as soon as the connection is disposed.
        await using var source = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        await source.OpenAsync();
        // Runs before anything connects to PostgreSQL, so an unsuitable source leaves the target
        // untouched.
        await CheckSourceAsync(source, path);

        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        var target = $"{settings.Host}:{settings.Port}/{settings.Database}";
        await using var dataSource = NpgsqlDataSource.Create(settings);
        // The tables must exist before they can be locked and counted below. This works through
        // the data source, not through the copying transaction.
        await PostgresSchema.MigrateAsync(dataSource, target, CancellationToken.None);
        await using var connection = await dataSource.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // No node writes while the copy runs: a node starting meanwhile waits for the commit.
        await using (var lockTables = new NpgsqlCommand($"LOCK TABLE {string.Join(", ", StoredTables.All.Select(t => t.Name))} IN EXCLUSIVE MODE;", connection, transaction))
            await lockTables.ExecuteNonQueryAsync();
        // Counted after the lock, so no other writer can add rows between this check and the copy.
        // Every occupied table is gathered first, so the message names them all at once.
        var occupied = new List<string>();
        foreach (var table in StoredTables.All)
        {
            await using var count = new NpgsqlCommand($"SELECT count(*) FROM {table.Name};", connection, transaction);
            if ((long)(await count.ExecuteScalarAsync())! is var rows and > 0)
                occupied.Add($"{table.Name} ({rows.ToString(CultureInfo.InvariantCulture)} filas)");
        }
        if (occupied.Count > 0)
            throw new MigrationException($"La base de destino {target} ya tiene datos: {string.Join(", ", occupied)}. "
                + "Migre a una base vacía (createdb), o vacíela si lo que tiene es de un intento anterior que ya no quiere.");

        foreach (var table in StoredTables.All)
        {
            var copied = await CopyTableAsync(source, connection, table);
            // The source is read a second time here, so a file that changed since the copy shows
            // up as a difference. The target is read inside the transaction, the only place where
            // the new rows are visible yet.
            var expected = await TableChecksum.OfAsync(source, null, table);
            var found = await TableChecksum.OfAsync(connection, transaction, table);
            // Records compare by value, so this covers both the row count and the hash. Throwing
            // undoes the tables already copied as well.
            if (copied != expected.Rows || found != expected)
                throw new MigrationException($"La tabla {table.Name} no llegó igual: {expected.Rows} filas en el origen (suma {expected.Sha256}), "
                    + $"{found.Rows} en el destino (suma {found.Sha256}). No se copió nada; revise el origen y vuelva a intentarlo.");
            if (table.HasIdentity)
            {
                // The copied ids did not come from the sequence, so it would otherwise hand out
                // ids already in use. With false as last argument the next id is exactly the value
                // given: 42 after a highest id of 41, and 1 for an empty table.
                await using var next = new NpgsqlCommand(
                    $"SELECT setval(pg_get_serial_sequence('{table.Name}', 'id'), COALESCE(MAX(id), 0) + 1, false) FROM {table.Name};", connection, transaction);
                await next.ExecuteNonQueryAsync();
            }
            output.WriteLine($"{table.Name}: {found.Rows} filas, suma SHA-256 {found.Sha256}");
        }
        await transaction.CommitAsync();
        output.WriteLine($"Migración terminada: {path} copiado a {target}.");
    }

    /// <summary>
    /// Refuses a source whose layout this copy does not know. The version must equal the number of
    /// schema steps: with 7 steps, a file at 6 must first be updated by the service, and one at 8
    /// needs the newer service that wrote it.
    /// </summary>
    private static async Task CheckSourceAsync(SqliteConnection source, string path)
    {
        await using var version = new SqliteCommand("PRAGMA user_version;", source);
        var found = Convert.ToInt32(await version.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        if (found != PostgresSchema.Steps.Count)
            throw new MigrationException($"La base de datos {path} tiene el esquema de la versión {found} y esta migración copia la {PostgresSchema.Steps.Count}: "
                + (found < PostgresSchema.Steps.Count ? "arranque una vez el servicio sobre ella para ponerla al día, y vuelva a migrar." : "use la versión del servicio que la escribió."));
        // A table missing from StoredTables would otherwise be left behind without a word.
        // SQLite's own tables, such as sqlite_sequence, are not counted as unknown.
        await using var tables = new SqliteCommand("SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%';", source);
        await using var reader = await tables.ExecuteReaderAsync();
        var known = StoredTables.All.Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        while (await reader.ReadAsync())
        {
            if (!known.Contains(reader.GetString(0)))
                throw new MigrationException($"La base de datos {path} tiene una tabla que esta migración no sabe copiar: {reader.GetString(0)}.");
        }
    }

    /// <summary>
    /// Streams the rows one at a time and returns how many were sent. The import joins the
    /// transaction open on the target connection, and the writer is disposed before returning, so
    /// the connection is free for the next command.
    /// </summary>
    private static async Task<long> CopyTableAsync(SqliteConnection source, NpgsqlConnection target, StoredTables.Table table)
    {
        await using var read = new SqliteCommand(StoredTables.Select(table), source);
        await using var reader = await read.ExecuteReaderAsync();
        // Lists the columns in the same order as StoredTables.Select, so field i of the reader
        // lands in column i.
        await using var writer = await target.BeginBinaryImportAsync($"COPY {table.Name} ({string.Join(", ", table.Columns)}) FROM STDIN (FORMAT BINARY)");
        long rows = 0;
        while (await reader.ReadAsync())
        {
            await writer.StartRowAsync();
            for (var i = 0; i < reader.FieldCount; i++)
            {
                // Binary COPY converts nothing: the type sent must be the column's own. SQLite
                // integers arrive as long and go as bigint; any other value that is not null goes
                // as invariant text.
                switch (reader.GetValue(i))
                {
                    case DBNull:
                        await writer.WriteNullAsync();
                        break;
                    case long number:
                        await writer.WriteAsync(number, NpgsqlTypes.NpgsqlDbType.Bigint);
                        break;
                    case var value:
                        await writer.WriteAsync(Convert.ToString(value, CultureInfo.InvariantCulture)!, NpgsqlTypes.NpgsqlDbType.Text);
                        break;
                }
            }
            rows++;
        }
        // Without this call, disposing the writer cancels the import and no row of the table is
        // kept.
        await writer.CompleteAsync();
        return rows;
    }

    /// <summary>
    /// Returns null unless both options are present with a value and nothing else is given. The
    /// order is free, and a repeated option keeps its last value.
    /// </summary>
    private static (string From, string To)? Options(string[] args)
    {
        string? from = null, to = null;
        for (var i = 0; i < args.Length; i++)
        {
            // The word after an option is its value whatever it looks like, and the extra i++
            // steps over it. For "--from sqlite:a.db --to", index 0 takes index 1, then "--to" at
            // index 2 has no value and falls to the default case.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--from" when value != null:
                    from = value;
                    i++;
                    break;
                case "--to" when value != null:
                    to = value;
                    i++;
                    break;
                default:
                    return null;
            }
        }
        return from is null || to is null ? null : (from, to);
    }

    private static int Print(TextWriter writer, string text, int code)
    {
        writer.WriteLine(text);
        return code;
    }

    private sealed class MigrationException(string message) : Exception(message);
}
