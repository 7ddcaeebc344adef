using Velumbra.Service.Storage;

namespace Velumbra.Service.Postgres;

/// <summary>PostgreSQL, named by a connection string in the Database setting ("Host=...;Database=...;Username=...").</summary>
internal sealed class PostgresEngine : IStorageEngine
{
    public bool Serves(string database) => database.Contains('=', StringComparison.Ordinal);

    public ServiceStorage Open(string database, StorageContext context) => new PostgresStorage(database, context);
}
