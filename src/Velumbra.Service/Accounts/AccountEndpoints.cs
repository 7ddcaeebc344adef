using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Velumbra.Service.Hosting;
using Velumbra.Service.Records;
using Velumbra.Service.Http;
using Velumbra.Shared;

namespace Velumbra.Service.Accounts;

/// <summary>Registration, sign-in and password recovery, each limited per client address.</summary>
internal static class AccountEndpoints
{
    public static RouteGroupBuilder MapAccounts(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("");
        // Each guess at a password or an address costs the client a request of its limit.
        group.RequireRateLimiting(RateLimits.Accounts);

        group.MapPost(ServicePaths.Register, RegisterAsync);
        group.MapPost(ServicePaths.Login, SignInAsync);
        group.MapPost(ServicePaths.RecoverPassword, RecoverAsync);
        return group;
    }

    private static async Task<IResult> RegisterAsync(HttpRequest request, AccountService accounts, CancellationToken ct)
    {
        var (datos, failure) = await RequestBody.ReadAsync<DatosParaEnviar>(request, ct);
        return datos is null ? Refuse(failure!) : Answer(await accounts.RegisterAsync(datos));
    }

    private static async Task<IResult> SignInAsync(HttpRequest request, AccountService accounts, CancellationToken ct)
    {
        var (datos, failure) = await RequestBody.ReadAsync<DatosLogin>(request, ct);
        return datos is null ? Refuse(failure!) : Answer(await accounts.SignInAsync(datos, ClientAddress.Of(request.HttpContext), ct));
    }

    private static async Task<IResult> RecoverAsync(HttpRequest request, AccountService accounts, Origin origin, CancellationToken ct)
    {
        var (datos, failure) = await RequestBody.ReadAsync<DatosOlvidePassLogin>(request, ct);
        return datos is null ? Refuse(failure!) : Answer(await accounts.RequestRecoveryAsync(datos, origin.Value));
    }

    private static IResult Answer(AccountOutcome outcome) => Answers.Login(outcome.HttpStatus, outcome.Ok, outcome.Message);

    private static IResult Refuse(RequestBody.Failure failure) => Answers.Login(failure.Status, false, failure.Message);
}
