using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Velumbra.Shared;

namespace Velumbra.Service.Hosting;

/// <summary>
/// One line per request: method, path and status. Never the query (it can hold a reset token) nor the body. A failed
/// sign-in gets none: the sign-in failure log counts those per account and minute.
/// </summary>
internal sealed partial class RequestLog(RequestDelegate next, ILogger<RequestLog> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        await next(context);
        var request = context.Request;
        var status = context.Response.StatusCode;
        if (status is StatusCodes.Status401Unauthorized or StatusCodes.Status429TooManyRequests && request.Path == ServicePaths.Login)
            return;
        Answered(log, request.Method, request.Path, status, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    // Generated, so a line costs no argument array and no template parsing; this runs once per request.
    [LoggerMessage(EventId = 0, Level = LogLevel.Information, Message = "{Method} {Path} {Status} {Milliseconds:0.0} ms")]
    private static partial void Answered(ILogger log, string method, PathString path, int status, double milliseconds);
}
