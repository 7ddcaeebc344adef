using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Velumbra.Service.Endpoints;

namespace Velumbra.Service.Hosting;

/// <summary>Turns an unexpected exception into a plain "false" answer; the details go to the log only.</summary>
internal sealed class ErrorAnswers(RequestDelegate next, ILogger<ErrorAnswers> log)
{
    private const string Message = "Error interno del servicio. Inténtelo de nuevo más tarde";

    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            log.LogError(e, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
            if (context.Response.HasStarted)
                throw;
            context.Response.Clear();
            await Answers.WriteAsync(context.Response, StatusCodes.Status500InternalServerError,
                Answers.ForPath(context.Request.Path, false, Message), context.RequestAborted);
        }
    }
}
