using System.Text;
using Microsoft.AspNetCore.Http;
using Velumbra.Service.Records;
using Velumbra.Shared;

namespace Velumbra.Service.Http;

/// <summary>The two answer records on the wire, with an HTTP status that says the same as the body.</summary>
internal static class Answers
{
    public static IResult Login(int status, bool ok, string message) => Json(LoginBytes(ok, message), status);

    public static IResult Comment(int status, bool ok, string message) => Json(CommentBytes(ok, message), status);

    public static byte[] LoginBytes(bool ok, string message) =>
        FlatJson.WriteUtf8(new RespuestaDelServerLogin { codigoStatusLogin = Status(ok), messageLogin = message });

    public static byte[] CommentBytes(bool ok, string message) =>
        FlatJson.WriteUtf8(new RespuestaDelServer { codigoStatus = Status(ok), message = message });

    /// <summary>The answer shape of the endpoint at this path: the comment endpoint has its own record.</summary>
    public static byte[] ForPath(PathString path, bool ok, string message) =>
        path.StartsWithSegments(ServicePaths.Comment) ? CommentBytes(ok, message) : LoginBytes(ok, message);

    public static async Task WriteAsync(HttpResponse response, int status, byte[] body, CancellationToken ct)
    {
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body, ct);
    }

    private static string Status(bool ok) => ok ? "true" : "false";

    private static IResult Json(byte[] body, int status) =>
        Results.Text(Encoding.UTF8.GetString(body), "application/json", Encoding.UTF8, status);
}
