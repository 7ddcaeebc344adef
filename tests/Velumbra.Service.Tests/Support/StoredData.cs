/*
 * Queries the service's database over a connection of its own and returns the first column as
 * text. ScalarAsync builds on ColumnAsync, which opens and closes a connection for each call.
 */
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Velumbra.Service.Tests.Support;

/// <summary>Reads a service's stored data straight from its database, whichever engine holds it.</summary>
internal static class StoredData
{
    public static DbConnection Open(string database, string dataDir)
    {
        // Anything other than "sqlite" is taken as a PostgreSQL connection string. Without
        // pooling, disposal really closes the connection and leaves no handle on the file.
        DbConnection connection = database == Engines.Sqlite
            ? new SqliteConnection($"Data Source={Path.Combine(dataDir, "velumbra.db")};Mode=ReadOnly;Pooling=False")
            : new NpgsqlConnection(database + ";Pooling=false");
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Throws unless the query yields exactly one row.
    /// </summary>
    public static async Task<string> ScalarAsync(string database, string dataDir, string sql) => (await ColumnAsync(database, dataDir, sql)).Single();

    /// <summary>
    /// Values are formatted independently of the machine's culture, and a database NULL becomes an
    /// empty string.
    /// </summary>
    public static async Task<IReadOnlyList<string>> ColumnAsync(string database, string dataDir, string sql)
    {
        await using var connection = Open(database, dataDir);
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync();
        var values = new List<string>();
        while (await reader.ReadAsync())
            values.Add(Convert.ToString(reader.GetValue(0), CultureInfo.InvariantCulture)!);
        return values;
    }
}
