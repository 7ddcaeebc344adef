using Microsoft.AspNetCore.Http;
using Velumbra.Service.Records;

namespace Velumbra.Service.Http;

/// <summary>Reads an endpoint's flat JSON record from a request body of at most 16 KiB.</summary>
internal static class RequestBody
{
    public const int Limit = 16 * 1024;

    public sealed record Failure(int Status, string Message);

    public static async Task<(T? Record, Failure? Failure)> ReadAsync<T>(HttpRequest request, CancellationToken ct) where T : class, new()
    {
        var tooLarge = new Failure(StatusCodes.Status413PayloadTooLarge,
            $"Solicitud demasiado grande: el límite es de {Limit / 1024} KiB");
        if (request.ContentLength > Limit)
            return (null, tooLarge);

        var buffer = new byte[Limit + 1];
        var filled = 0;
        while (filled < buffer.Length)
        {
            var read = await request.Body.ReadAsync(buffer.AsMemory(filled), ct);
            if (read == 0)
                break;
            filled += read;
        }
        if (filled > Limit)
            return (null, tooLarge);

        if (!FlatJson.TryRead<T>(buffer.AsSpan(0, filled), out var record, out var problem))
            return (null, new Failure(StatusCodes.Status400BadRequest,
                $"Solicitud no válida: se esperaba un objeto JSON con los campos {FlatJson.Describe<T>()} ({problem})"));
        return (record, null);
    }
}
