using System.Globalization;
using Npgsql;
using Velumbra.Service.Records;
using Velumbra.Service.Storage;

namespace Velumbra.Service.Postgres;

internal sealed class PostgresPlays(NpgsqlDataSource source, TimeProvider time) : IPlayStore
{
    public Task AddAsync(DatosReproducciones datos) =>
        Sql.ExecuteAsync(source, "INSERT INTO plays (fecha, numero_audio, received_at) VALUES (@fecha, @numero, @now);",
            ("fecha", datos.fecha), ("numero", (long)datos.numeroAudio), ("now", time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture)));
}
