namespace Velumbra.Service.Storage;

/// <summary>The database carries a schema version this build does not know; its message says what to do.</summary>
internal sealed class SchemaTooNewException(string message) : Exception(message);
