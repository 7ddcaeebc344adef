using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Velumbra.Service.Hosting;
using Velumbra.Service.Records;
using Velumbra.Service.Storage;
using Velumbra.Service.Http;
using Velumbra.Shared;

namespace Velumbra.Service.Comments;

/// <summary>Comments for the editors: stored and mailed through the outbox as one step.</summary>
internal static class CommentEndpoints
{
    public static RouteGroupBuilder MapComments(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("");
        group.RequireRateLimiting(RateLimits.Comments);

        group.MapPost(ServicePaths.Comment, SendAsync);
        return group;
    }

    private static async Task<IResult> SendAsync(HttpRequest request, ICommentStore comments, CancellationToken ct)
    {
        // A web page can post a form or plain text to any address without asking; JSON it cannot, so a page
        // cannot make its visitors' browsers send comments.
        if (!request.HasJsonContentType())
            return Answers.Comment(StatusCodes.Status415UnsupportedMediaType, false,
                "Solicitud no válida: envíe el comentario como JSON (Content-Type: application/json)");
        var (datos, failure) = await RequestBody.ReadAsync<DatosOlvidePass>(request, ct);
        if (datos is null)
            return Answers.Comment(failure!.Status, false, failure.Message);
        if (datos.comment.Trim().Length == 0)
            return Answers.Comment(StatusCodes.Status422UnprocessableEntity, false, "El comentario está vacío: escríbalo y vuelva a enviarlo");
        await comments.AddAndMailAsync(datos);
        return Answers.Comment(StatusCodes.Status200OK, true, "Gracias por sus comentarios");
    }
}
