using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Velumbra.Shared;

namespace Velumbra.Service.Endpoints;

/// <summary>The remote switch page and the connectivity probe.</summary>
internal static class SwitchEndpoints
{
    public static void Map(IEndpointRouteBuilder app, CompanionOptions options)
    {
        // The app compares the whole body with "1", so nothing may be added: no line end, no markup.
        var body = options.RequireLogin ? "1" : "0";
        app.MapGet(ServicePaths.SwitchPage, (HttpResponse response) =>
        {
            response.Headers.CacheControl = "no-store";
            return Results.Text(body, "text/html", System.Text.Encoding.UTF8);
        });
        app.MapMethods(ServicePaths.Probe, [HttpMethods.Get, HttpMethods.Head], () => Results.NoContent());
    }
}
