/*
 * Checks that the service refuses a database whose schema version is higher than it knows, on both
 * SQLite and PostgreSQL. A first run creates the database with one account, the test then raises
 * the stored version by direct SQL, and a second start on the same data must fail with a clear
 * message. The account is read back afterwards.
 */
using Microsoft.Data.Sqlite;
using Npgsql;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

public class SchemaTests
{
    [Theory, OverEngines]
    public async Task A_database_written_by_a_newer_build_stops_the_start_with_its_message_and_is_left_as_it_was(string engine)
    {
        var folder = TestService.NewDataDir();
        try
        {
            string database;
            await using (var first = await TestService.StartAsync(engine, dataDir: folder))
            {
                await first.RegisterAsync("ana@example.com", "clave-segura-1");
                // Kept for later use, since the first service is gone by the time the version is
                // changed and the second start needs the same database.
                database = first.Database;
            }
            SetVersion(database, folder, 99);

            var refused = await Assert.ThrowsAsync<CompanionStartException>(() => TestService.StartAsync(engine, o => o.Database = database, dataDir: folder));

            Assert.Contains("tiene el esquema de la versión 99, más nuevo que el que conoce este servicio (", refused.Message);
            // The one account is still there, so the refused start did not empty or recreate the
            // table.
            Assert.Equal("1", await StoredData.ScalarAsync(database, folder, "SELECT count(*) FROM accounts;"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The version lives in a different place per engine: SQLite keeps it in the file's
    /// user_version, PostgreSQL in the schema_version table. Pooling is off so that no connection
    /// stays open when the service starts.
    /// </summary>
    private static void SetVersion(string database, string folder, int version)
    {
        if (database == Engines.Sqlite)
        {
            using var sqlite = new SqliteConnection($"Data Source={Path.Combine(folder, "velumbra.db")};Pooling=False");
            sqlite.Open();
            using var pragma = new SqliteCommand($"PRAGMA user_version = {version};", sqlite);
            pragma.ExecuteNonQuery();
            return;
        }
        using var postgres = new NpgsqlConnection(database + ";Pooling=false");
        postgres.Open();
        using var update = new NpgsqlCommand($"UPDATE schema_version SET version = {version};", postgres);
        update.ExecuteNonQuery();
    }
}
