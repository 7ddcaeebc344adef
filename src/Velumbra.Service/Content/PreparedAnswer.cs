using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Velumbra.Service.Content;

/// <summary>
/// Answers a <see cref="PreparedBody"/>: the gzip rendition to clients that accept it, the plain body otherwise and
/// always for byte ranges (a resumed transfer continues the plain body). The common requests (none or If-None-Match)
/// are answered here from the prepared headers; the rarer preconditions and ranges go through the framework's own.
/// </summary>
internal sealed class PreparedAnswer(PreparedBody body) : IResult
{
    private static readonly StringValues VaryOnEncoding = HeaderNames.AcceptEncoding;
    private static readonly StringValues GzipEncoding = "gzip";

    public async Task ExecuteAsync(HttpContext context)
    {
        var request = context.Request.Headers;
        var response = context.Response;
        var ranged = request.Range.Count > 0;
        var chosen = body.OffersGzip && !ranged && AcceptsGzip(request.AcceptEncoding) ? body.Gzip ?? body.Plain : body.Plain;
        if (body.OffersGzip)
            response.Headers.Vary = VaryOnEncoding;
        if (chosen != body.Plain)
            response.Headers.ContentEncoding = GzipEncoding;

        if (ranged || request.IfMatch.Count > 0 || request.IfUnmodifiedSince.Count > 0 || request.IfRange.Count > 0
            || (request.IfModifiedSince.Count > 0 && request.IfNoneMatch.Count == 0))
        {
            await Results.Bytes(chosen.Bytes, body.ContentType, lastModified: body.LastModified, entityTag: chosen.Tag,
                enableRangeProcessing: true).ExecuteAsync(context);
            return;
        }

        response.Headers.ETag = chosen.TagHeader;
        response.Headers.LastModified = body.LastModifiedHeader;
        if (request.IfNoneMatch.Count > 0 && Matches(request.IfNoneMatch, chosen.Tag))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        response.Headers.ContentType = body.ContentType;
        response.Headers.AcceptRanges = "bytes";
        response.ContentLength = chosen.Bytes.Length;
        if (!HttpMethods.IsHead(context.Request.Method))
            await response.Body.WriteAsync(chosen.Bytes, context.RequestAborted);
    }

    // If-None-Match compares weakly: a weak tag from a cache still names the same bytes.
    private static bool Matches(StringValues ifNoneMatch, EntityTagHeaderValue tag) =>
        EntityTagHeaderValue.TryParseList(ifNoneMatch, out var tags)
        && tags.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(tag, useStrongComparison: false));

    /// <summary>True when gzip (or *) is listed with a quality above zero.</summary>
    internal static bool AcceptsGzip(StringValues acceptEncoding)
    {
        if (acceptEncoding.Count == 0 || !StringWithQualityHeaderValue.TryParseList(acceptEncoding, out var codings))
            return false;
        var gzip = codings.FirstOrDefault(c => c.Value.Equals("gzip", StringComparison.OrdinalIgnoreCase))
            ?? codings.FirstOrDefault(c => c.Value.Equals("*", StringComparison.Ordinal));
        return gzip is not null && (gzip.Quality ?? 1) > 0;
    }
}
