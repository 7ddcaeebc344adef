using System.Globalization;
using Npgsql;
using Velumbra.Service.Storage;

namespace Velumbra.Service.Postgres;

/// <summary>Applies the PostgreSQL schema files in one transaction, recorded in schema_version.</summary>
internal static class PostgresSchema
{
    public const string Engine = "postgres";

    public static readonly IReadOnlyList<string> Steps = SchemaFiles.Load(typeof(PostgresSchema).Assembly, Engine);

    // Nodes starting together take turns: the first applies the files, the others find them applied.
    private const long MigrationLock = 0x56656c756d627261;

    public static async Task MigrateAsync(NpgsqlDataSource source, string location, CancellationToken ct)
    {
        await using var connection = await source.OpenConnectionAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        await Execute(connection, $"SELECT pg_advisory_xact_lock({MigrationLock});", ct);
        await Execute(connection, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);", ct);
        await using (var read = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version;", connection))
        {
            var version = Convert.ToInt32(await read.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
            if (version > Steps.Count)
                throw new SchemaTooNewException(SchemaFiles.Newer(location, version, Steps.Count));
            if (version == Steps.Count)
                return;
            for (var step = version; step < Steps.Count; step++)
                await Execute(connection, Steps[step], ct);
        }
        await Execute(connection, $"DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES ({Steps.Count});", ct);
        await transaction.CommitAsync(ct);
    }

    private static async Task Execute(NpgsqlConnection connection, string sql, CancellationToken ct)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync(ct);
    }
}
