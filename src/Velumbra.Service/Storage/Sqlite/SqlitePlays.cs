/*
 * Appends one row per play through the database's write queue, with the receipt time as UTC
 * round-trip text, which sorts in time order.
 */
using System.Globalization;
using Velumbra.Service.Records;

namespace Velumbra.Service.Storage.Sqlite;

internal sealed class SqlitePlays(SqliteDatabase database, TimeProvider time) : IPlayStore
{
    public Task AddAsync(DatosReproducciones datos) =>
        database.ExecuteAsync("INSERT INTO plays (fecha, numero_audio, received_at) VALUES ($fecha, $numero, $now);",
            ("$fecha", datos.fecha), ("$numero", datos.numeroAudio),
            ("$now", time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture)));
}
