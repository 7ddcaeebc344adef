using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Velumbra.Service.Http;
using Velumbra.Service.Storage;

namespace Velumbra.Service.Hosting;

/// <summary>Turns an unexpected exception into a plain "false" answer; the details go to the log only.</summary>
internal sealed class ErrorAnswers(RequestDelegate next, ServiceStorage storage, ILogger<ErrorAnswers> log)
{
    private const string Message = "Error interno del servicio. Inténtelo de nuevo más tarde";

    public const string UnavailableMessage = "El servicio no puede llegar a su base de datos ahora. Inténtelo de nuevo en unos segundos";

    /// <summary>Seconds a client is asked to wait while the database is out of reach.</summary>
    public const int UnavailableRetrySeconds = 5;

    public const string DiskFullMessage = "El servicio no puede guardar datos ahora porque su disco está lleno. Inténtelo de nuevo más tarde";

    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (BadFraming(e) is { } status && !context.Response.HasStarted)
        {
            // Broken framing or a body cut short: the client's fault, not ours, and no error worth a stack trace.
            log.LogInformation("Request {Method} {Path} refused: {Reason}", context.Request.Method, context.Request.Path, e.Message);
            context.Response.Clear();
            await Answers.WriteAsync(context.Response, status,
                Answers.ForPath(context.Request.Path, false, "Solicitud no válida: el cuerpo llegó incompleto o mal formado"), context.RequestAborted);
        }
        catch (Exception e) when (DiskFull.Is(e) && !context.Response.HasStarted)
        {
            // Reads go on; only this write is refused, and the cause is known, so no stack trace.
            log.LogWarning("Request {Method} {Path} refused: the data folder's disk is full", context.Request.Method, context.Request.Path);
            context.Response.Clear();
            await Answers.WriteAsync(context.Response, StatusCodes.Status507InsufficientStorage,
                Answers.ForPath(context.Request.Path, false, DiskFullMessage), context.RequestAborted);
        }
        catch (Exception e) when (storage.IsUnavailable(e) && !context.Response.HasStarted)
        {
            // A restarting database server or a lost connection: nothing is wrong with the request, so ask for a retry.
            log.LogWarning("Request {Method} {Path} refused: the database is out of reach ({Reason})", context.Request.Method, context.Request.Path, e.Message);
            context.Response.Clear();
            context.Response.Headers.RetryAfter = UnavailableRetrySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await Answers.WriteAsync(context.Response, StatusCodes.Status503ServiceUnavailable,
                Answers.ForPath(context.Request.Path, false, UnavailableMessage), context.RequestAborted);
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

    // The server reports a chunk size too large for its counter as an I/O error around an overflow, not as a bad request.
    private static int? BadFraming(Exception e) => e switch
    {
        BadHttpRequestException bad => bad.StatusCode,
        IOException { InnerException: OverflowException } => StatusCodes.Status400BadRequest,
        _ => null,
    };
}
