namespace Velumbra.Service.Storage;

/// <summary>
/// The database file is not a sound database of this service: not SQLite, damaged or cut short, another schema, or a
/// folder in its place. The message says which, in Spanish.
/// </summary>
internal sealed class DamagedDatabaseException(string reason, Exception? inner = null) : Exception(reason, inner);
