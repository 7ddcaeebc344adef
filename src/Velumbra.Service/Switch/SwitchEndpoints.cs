using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Velumbra.Shared;

namespace Velumbra.Service.Switch;

/// <summary>The remote switch page and the connectivity probe.</summary>
internal static class SwitchEndpoints
{
    public static RouteGroupBuilder MapSwitch(this IEndpointRouteBuilder routes, CompanionOptions options)
    {
        var group = routes.MapGroup("");

        // The app compares the whole body with "1", so nothing may be added: no line end, no markup.
        var body = options.RequireLogin ? "1" : "0";
        group.MapGet(ServicePaths.SwitchPage, (HttpResponse response) =>
        {
            response.Headers.CacheControl = "no-store";
            return Results.Text(body, "text/html", System.Text.Encoding.UTF8);
        });
        group.MapMethods(ServicePaths.Probe, [HttpMethods.Get, HttpMethods.Head], () => Results.NoContent());
        return group;
    }
}
