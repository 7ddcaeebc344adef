using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Velumbra.Service.Comments;
using Velumbra.Service.Mail;
using Velumbra.Service.Records;
using Velumbra.Shared;

namespace Velumbra.Service.Endpoints;

/// <summary>Comments for the editors: stored, then mailed through the outbox.</summary>
internal static class CommentEndpoints
{
    public static void Map(IEndpointRouteBuilder app) => app.MapPost(ServicePaths.Comment, SendAsync);

    private static async Task<IResult> SendAsync(HttpRequest request, CommentStore comments, Outbox outbox, CompanionOptions options, CancellationToken ct)
    {
        var (datos, failure) = await RequestBody.ReadAsync<DatosOlvidePass>(request, ct);
        if (datos is null)
            return Answers.Comment(failure!.Status, false, failure.Message);
        if (datos.comment.Trim().Length == 0)
            return Answers.Comment(StatusCodes.Status422UnprocessableEntity, false, "El comentario está vacío: escríbalo y vuelva a enviarlo");
        await comments.AddAsync(datos);
        outbox.Send(CommentMail.For(datos, options.EditorsMail));
        return Answers.Comment(StatusCodes.Status200OK, true, "Gracias por sus comentarios");
    }
}
