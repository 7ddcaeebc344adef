/*
 * Asks each engine in turn whether it serves the Database setting and lets the first that does
 * open the storage.
 */
using Velumbra.Service.Storage.Sqlite;

namespace Velumbra.Service.Storage;

/// <summary>Picks the engine that serves the <c>Database</c> setting: SQLite here, others as the host adds them.</summary>
internal static class StorageEngines
{
    public static ServiceStorage Open(CompanionOptions options, StorageContext context)
    {
        // Order matters: SQLite comes first, so an engine from the options can't take over a
        // setting that SqliteEngine serves.
        IStorageEngine[] engines = [new SqliteEngine(), .. options.Engines];
        var engine = engines.FirstOrDefault(e => e.Serves(options.Database))
            ?? throw new ArgumentException(options.Database.Contains('=', StringComparison.Ordinal)
                ? "Database names a database server, which only the standalone service (Velumbra.Service.Host) can use; this build keeps its data in SQLite: leave Database at \"sqlite\"."
                : $"Database \"{options.Database}\" is neither \"sqlite\" nor a connection string (Host=...;Database=...;Username=...).",
                nameof(options));
        return engine.Open(options.Database, context);
    }
}
