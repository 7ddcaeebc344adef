using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Velumbra.Service.Http;
using Velumbra.Shared;

namespace Velumbra.Service.Accounts;

/// <summary>The page a recovery mail links to: shows the form for a live token and sets the new password.</summary>
internal static class ResetEndpoints
{
    private const string Title = "Crear una contraseña nueva";

    public static RouteGroupBuilder MapPasswordReset(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("");
        // The token sits in the address: keep it out of caches, referrers and frames.
        group.AddEndpointFilter(async (context, next) =>
        {
            Protect(context.HttpContext.Response);
            return await next(context);
        });

        group.MapGet(ServicePaths.PasswordReset, async (string? token, AccountService accounts) =>
        {
            return await accounts.AccountForTokenAsync(token ?? "") is null
                ? Html(ResetPage.Message(Title, ResetTexts.EnlaceNoValido), StatusCodes.Status404NotFound)
                : Html(ResetPage.Form(token!, null), StatusCodes.Status200OK);
        });
        group.MapPost(ServicePaths.PasswordReset, async (HttpRequest request, AccountService accounts, CancellationToken ct) =>
        {
            if (!request.HasFormContentType || request.ContentLength > RequestBody.Limit)
                return Html(ResetPage.Message(Title, "Solicitud no válida: envíe el formulario de la página."), StatusCodes.Status400BadRequest);
            var form = await request.ReadFormAsync(ct);
            var token = form["token"].ToString();
            var problem = await accounts.ResetPasswordAsync(token, form["password"].ToString(), form["confirmacion"].ToString());
            if (problem is null)
                return Html(ResetPage.Message("Contraseña actualizada", ResetTexts.Actualizada), StatusCodes.Status200OK);
            return problem == ResetTexts.EnlaceNoValido
                ? Html(ResetPage.Message(Title, problem), StatusCodes.Status404NotFound)
                : Html(ResetPage.Form(token, problem), StatusCodes.Status422UnprocessableEntity);
        });
        return group;
    }

    private static void Protect(HttpResponse response)
    {
        response.Headers.CacheControl = "no-store";
        response.Headers["Referrer-Policy"] = "no-referrer";
        response.Headers["X-Frame-Options"] = "DENY";
        response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'";
    }

    private static IResult Html(string page, int status) => Results.Text(page, "text/html", System.Text.Encoding.UTF8, status);
}
