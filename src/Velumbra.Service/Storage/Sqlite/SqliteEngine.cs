namespace Velumbra.Service.Storage.Sqlite;

/// <summary>The embedded default: one SQLite file in the data folder.</summary>
internal sealed class SqliteEngine : IStorageEngine
{
    public const string Name = "sqlite";

    public bool Serves(string database) => string.Equals(database.Trim(), Name, StringComparison.OrdinalIgnoreCase);

    public ServiceStorage Open(string database, StorageContext context) => new SqliteStorage(context);
}
