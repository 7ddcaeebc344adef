/*
 * Accepts a posted play, checks it and hands it to the play store. The body is read first, and a
 * failed read is answered with the reader's own status and message. Each answer built here, good
 * or bad, takes the same form as those of the account endpoints.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Velumbra.Service.Hosting;
using Velumbra.Service.Records;
using Velumbra.Service.Storage;
using Velumbra.Service.Http;
using Velumbra.Shared;

namespace Velumbra.Service.Statistics;

/// <summary>Play counts posted by the player.</summary>
internal static class StatisticsEndpoints
{
    public static RouteGroupBuilder MapStatistics(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("");
        group.RequireRateLimiting(RateLimits.Plays);

        group.MapPost(ServicePaths.PlayCount, RecordAsync);
        return group;
    }

    private static async Task<IResult> RecordAsync(HttpRequest request, IPlayStore plays, CancellationToken ct)
    {
        var (datos, failure) = await RequestBody.ReadAsync<DatosReproducciones>(request, ct);
        if (datos is null)
            return Answers.Login(failure!.Status, false, failure.Message);
        // A date of only spaces counts as missing and gets 422; any other text goes on as sent,
        // untrimmed and unparsed.
        if (datos.fecha.Trim().Length == 0)
            return Answers.Login(StatusCodes.Status422UnprocessableEntity, false, "Falta la fecha de la reproducción");
        await plays.AddAsync(datos);
        return Answers.Login(StatusCodes.Status200OK, true, "Reproducción registrada");
    }
}
