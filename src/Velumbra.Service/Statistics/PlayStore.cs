using System.Globalization;
using Velumbra.Service.Records;
using Velumbra.Service.Storage;

namespace Velumbra.Service.Statistics;

/// <summary>Every play as sent (the device's date text and the episode number) with the time it arrived.</summary>
internal sealed class PlayStore(Database database, TimeProvider time)
{
    public Task AddAsync(DatosReproducciones datos) =>
        database.ExecuteAsync("INSERT INTO plays (fecha, numero_audio, received_at) VALUES ($fecha, $numero, $now);",
            ("$fecha", datos.fecha), ("$numero", datos.numeroAudio),
            ("$now", time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture)));
}
