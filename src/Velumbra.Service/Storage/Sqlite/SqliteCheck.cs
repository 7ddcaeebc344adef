using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Velumbra.Service.Storage.Sqlite;

/// <summary>
/// Tells, without writing to it, whether a file is a sound database of this service's schema at one of its versions,
/// so that the schema's remaining steps apply to it.
/// </summary>
internal static class SqliteCheck
{
    // What SQLite says of a file that is damaged or not SQLite at all.
    private const int Corrupt = 11, NotADatabase = 26;

    // Each version's tables with their columns, read from a database in memory that the steps built one by one.
    private static readonly Lazy<IReadOnlyList<(string Table, IReadOnlyList<string> Columns)>[]> TablesAt = new(() =>
    {
        using var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        var versions = new IReadOnlyList<(string, IReadOnlyList<string>)>[SqliteDatabase.Steps.Count + 1];
        for (var version = 0; ; version++)
        {
            versions[version] = [.. TableNames(connection).Select(name => (name, ColumnsOf(connection, name)))];
            if (version == SqliteDatabase.Steps.Count)
                return versions;
            using var apply = connection.CreateCommand();
            apply.CommandText = SqliteDatabase.Steps[version];
            apply.ExecuteNonQuery();
        }
    });

    /// <summary>Throws <see cref="DamagedDatabaseException"/> saying what is wrong with the file at <paramref name="path"/>.</summary>
    public static void Run(string path)
    {
        // Unpooled and without the service's pragmas, which would turn a damaged file's journal mode to WAL.
        var plain = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString();
        try
        {
            using var connection = new SqliteConnection(plain);
            connection.Open();
            Check(connection, path);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is Corrupt or NotADatabase)
        {
            throw new DamagedDatabaseException(e.SqliteErrorCode == Corrupt ? "está dañada o cortada" : "no es una base de datos SQLite", e);
        }
    }

    private static void Check(SqliteConnection connection, string path)
    {
        // A file cut short can keep a readable header and schema, so the pages are checked too: at the sizes this
        // service reaches that takes milliseconds.
        var verdict = Scalar(connection, "PRAGMA quick_check(1);");
        if (verdict != "ok")
            throw new DamagedDatabaseException($"está dañada (la comprobación de integridad dice «{verdict}»)");

        var version = int.Parse(Scalar(connection, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
        if (version > SqliteDatabase.Steps.Count)
            throw new SchemaTooNewException(SchemaFiles.Newer(path, version, SqliteDatabase.Steps.Count));

        var tables = TablesAt.Value[version];
        foreach (var (table, columns) in tables)
        {
            var present = ColumnsOf(connection, table);
            if (present.Count == 0)
                throw new DamagedDatabaseException($"le falta la tabla {table}");
            if (columns.Except(present).FirstOrDefault() is { } missing)
                throw new DamagedDatabaseException($"a la tabla {table} le falta la columna {missing}");
        }

        // A table the remaining steps would make, already there, is another program's.
        var made = tables.Select(t => t.Table).ToHashSet();
        var taken = TablesAt.Value[^1].Select(t => t.Table).Where(t => !made.Contains(t)).Intersect(TableNames(connection)).FirstOrDefault();
        if (taken is not null)
            throw new DamagedDatabaseException($"tiene otro esquema: ya hay una tabla {taken} que no es la de este servicio");
    }

    private static IReadOnlyList<string> TableNames(SqliteConnection connection)
    {
        using var list = connection.CreateCommand();
        list.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name;";
        var names = new List<string>();
        using var reader = list.ExecuteReader();
        while (reader.Read())
            names.Add(reader.GetString(0));
        return names;
    }

    /// <summary>The columns of <paramref name="table"/>, none when there is no such table.</summary>
    private static IReadOnlyList<string> ColumnsOf(SqliteConnection connection, string table)
    {
        using var info = connection.CreateCommand();
        info.CommandText = "SELECT name FROM pragma_table_info($table);";
        info.Parameters.AddWithValue("$table", table);
        var columns = new List<string>();
        using var reader = info.ExecuteReader();
        while (reader.Read())
            columns.Add(reader.GetString(0));
        return columns;
    }

    private static string Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }
}
