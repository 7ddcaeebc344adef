using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;
using Velumbra.Service.Http;
using Velumbra.Shared;

namespace Velumbra.Service.Content;

/// <summary>The catalogue, pictures and episodes, with validators and byte ranges.</summary>
internal static class ContentEndpoints
{
    // Everything here is read with GET, or HEAD for its validators and size.
    private static readonly string[] GetOrHead = [HttpMethods.Get, HttpMethods.Head];

    public static RouteGroupBuilder MapContent(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("");

        group.MapMethods(ServicePaths.Catalogue, GetOrHead, Catalogue);
        foreach (var folder in new[] { ContentFolder.ThumbnailsName, ContentFolder.CoversName })
            group.MapMethods($"{ServicePaths.Content}{folder}/{{name}}", GetOrHead,
                (string name, ContentFolder content, PictureCache pictures) => ServePicture(content, pictures, folder, name));
        group.MapMethods($"{ServicePaths.Content}{ContentFolder.AudioName}/{{name}}", GetOrHead,
            (string name, ContentFolder content) => ServeFile(content.Resolve(ContentFolder.AudioName, name), name));
        return group;
    }

    private static IResult Catalogue(ServedCatalogue catalogue, Origin origin)
    {
        var served = catalogue.For(origin.Media);
        if (served is null)
            return Results.Text("No hay ningún catálogo publicado todavía.", "text/plain", System.Text.Encoding.UTF8, StatusCodes.Status404NotFound);
        return new PreparedAnswer(served.Body);
    }

    private static IResult ServePicture(ContentFolder content, PictureCache pictures, string folder, string name)
    {
        var path = content.Resolve(folder, name);
        return path is not null && pictures.For(path, ContentType(name)) is { } prepared ? new PreparedAnswer(prepared) : ServeFile(path, name);
    }

    // Episodes, and pictures too large to keep in memory, are sent from the file.
    private static IResult ServeFile(string? path, string name)
    {
        if (path is null || !File.Exists(path))
            return Results.NotFound();
        var info = new FileInfo(path);
        var tag = new EntityTagHeaderValue(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\""));
        return Results.File(path, ContentType(name), lastModified: info.LastWriteTimeUtc, entityTag: tag, enableRangeProcessing: true);
    }

    private static string ContentType(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".mp3" => "audio/mpeg",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        _ => "application/octet-stream",
    };
}
