using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Velumbra.Service.Http;
using Velumbra.Service.Hosting;
using Velumbra.Service.Records;
using Velumbra.Service.Storage;
using Velumbra.Shared;

namespace Velumbra.Service.Push;

/// <summary>
/// The push side: installations register, hold an event stream open, and receive every notification published while
/// they listen or within the keep time before; the editors publish with a bearer secret.
/// </summary>
internal static class PushEndpoints
{
    /// <summary>A comment line on an idle stream, so proxies keep it open and a gone client is noticed.</summary>
    public static readonly TimeSpan Heartbeat = TimeSpan.FromSeconds(15);

    public const int TitleLimit = 200;
    public const int BodyLimit = 2000;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(ServicePaths.PushRegistration, RegisterAsync);
        app.MapGet(ServicePaths.PushStream, StreamAsync);
        app.MapPost(ServicePaths.PushPublication, PublishAsync);
    }

    private static async Task<IResult> RegisterAsync(HttpRequest request, INotificationStore store, CompanionOptions options, CancellationToken ct)
    {
        var (datos, failure) = await RequestBody.ReadAsync<PushRegistration>(request, ct);
        if (datos is null)
            return Answer(failure!.Status, false, failure.Message);
        if (!Guid.TryParse(datos.appId, out var appId) || appId != options.PushAppId)
            return Answer(StatusCodes.Status404NotFound, false, "Este servicio no envía notificaciones a esa aplicación");
        if (!Guid.TryParse(datos.installationId, out var installation))
            return Answer(StatusCodes.Status400BadRequest, false, "installationId debe ser un UUID");
        await store.RegisterAsync(installation);
        return Answer(StatusCodes.Status200OK, true, "Instalación registrada");
    }

    private static async Task StreamAsync(HttpContext context, INotificationStore store, NotificationFeed feed, OpenStreams streams,
        RegistrationLookups lookups, IHostApplicationLifetime lifetime)
    {
        var request = context.Request;
        var response = context.Response;
        if (!Guid.TryParse(request.Query[ServicePaths.PushInstallationParameter], out var installation))
        {
            await RefuseAsync(context, StatusCodes.Status404NotFound, UnknownInstallation);
            return;
        }
        if (await lookups.IsRegisteredAsync(store, installation) is not { } registered)
        {
            await RefuseAsync(context, StatusCodes.Status503ServiceUnavailable, Busy);
            return;
        }
        if (!registered)
        {
            await RefuseAsync(context, StatusCodes.Status404NotFound, UnknownInstallation);
            return;
        }
        using var lease = streams.TryOpen(installation, ClientAddress.Of(context));
        if (lease is null)
        {
            await RefuseAsync(context, StatusCodes.Status503ServiceUnavailable, Busy);
            return;
        }

        long.TryParse(request.Headers["Last-Event-ID"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var lastId);
        response.ContentType = "text/event-stream; charset=utf-8";
        response.Headers.CacheControl = "no-cache";
        response.Headers["X-Accel-Buffering"] = "no";
        // A stopping service ends its streams at once instead of waiting out the shutdown time for them.
        using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping, lease.PushedOut);
        var ct = either.Token;
        try
        {
            await feed.ReadyAsync();
            var position = feed.Resume(lastId, request.Query[ServicePaths.PushStampParameter]);
            lastId = position.LastId;
            await Write(response, $": abierto\n\nevent: posicion\ndata: {FlatJson.Write(new PushPositionData { ultimo = lastId.ToString(CultureInfo.InvariantCulture), sello = position.Stamp })}\n\n", ct);
            while (!ct.IsCancellationRequested)
            {
                var wake = feed.Next;
                foreach (var n in feed.After(lastId))
                {
                    var data = FlatJson.Write(new PushEventData { title = n.Title, body = n.Body, sello = n.Stamp });
                    await Write(response, $"id: {n.Id.ToString(CultureInfo.InvariantCulture)}\nevent: notificacion\ndata: {data}\n\n", ct);
                    lastId = n.Id;
                }

                try
                {
                    await wake.WaitAsync(Heartbeat, ct);
                }
                catch (TimeoutException)
                {
                    await Write(response, ":\n\n", ct);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }

        // Pushed out by a newer stream: the connection goes too, so an opener of thousands holds no descriptors.
        if (lease.PushedOut.IsCancellationRequested)
            context.Abort();
    }

    private const string UnknownInstallation = "Instalación desconocida: regístrela primero";

    private const string Busy = "El servicio atiende ahora a demasiadas instalaciones: vuelva a conectar en unos segundos";

    /// <summary>How long a client refused for want of room waits before it connects again.</summary>
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(30);

    private static Task RefuseAsync(HttpContext context, int status, string message)
    {
        if (status == StatusCodes.Status503ServiceUnavailable)
            context.Response.Headers.RetryAfter = ((int)RetryAfter.TotalSeconds).ToString(CultureInfo.InvariantCulture);
        return Answers.WriteAsync(context.Response, status, FlatJson.WriteUtf8(new PushAnswer { status = "false", message = message }), context.RequestAborted);
    }

    private static async Task<IResult> PublishAsync(HttpRequest request, INotificationStore store, NotificationFeed feed, PublishSecret secret, TimeProvider time,
        ILogger<PublishSecret> log, CancellationToken ct)
    {
        if (!secret.IsConfigured)
            return Answer(StatusCodes.Status403Forbidden, false, "La publicación por HTTP está desactivada: configure PushPublishSecret en el servicio");
        var client = ClientAddress.Of(request.HttpContext);
        var window = time.GetUtcNow() - PublishSecret.FailureWindow;
        if (await store.PublishFailuresAsync(client, window) >= PublishSecret.FailuresPerWindow)
        {
            request.HttpContext.Response.Headers.RetryAfter = ((int)PublishSecret.FailureWindow.TotalSeconds).ToString(CultureInfo.InvariantCulture);
            return Answer(StatusCodes.Status429TooManyRequests, false, "Demasiados secretos incorrectos desde esta dirección. Espere un minuto");
        }
        if (!secret.Accepts(request.Headers.Authorization.ToString()))
        {
            var failures = await store.RecordPublishFailureAsync(client, window);
            log.LogWarning("Refused a notification from {Address}: wrong or missing secret ({Failures} within the minute)", client, failures);
            if (failures == PublishSecret.FailuresPerWindow)
                log.LogWarning("{Address} sent {Limit} wrong publish secrets within a minute: its publications are refused unchecked until the minute ends",
                    client, PublishSecret.FailuresPerWindow);
            request.HttpContext.Response.Headers.WWWAuthenticate = "Bearer";
            return Answer(StatusCodes.Status401Unauthorized, false, "Secreto de publicación incorrecto o ausente");
        }

        var (datos, failure) = await RequestBody.ReadAsync<PushPublication>(request, ct);
        if (datos is null)
            return Answer(failure!.Status, false, failure.Message);
        if (Problem(datos.title, datos.body) is { } problem)
            return Answer(StatusCodes.Status422UnprocessableEntity, false, problem);
        var id = await store.AddAsync(datos.title.Trim(), datos.body.Trim());
        await feed.RefreshAsync();
        return Answer(StatusCodes.Status200OK, true, $"Notificación {id} publicada", (int)id);
    }

    /// <summary>Why a notification cannot be published, or null.</summary>
    public static string? Problem(string title, string body)
    {
        if (title.Trim().Length == 0)
            return "Falta el título de la notificación";
        if (title.Length > TitleLimit)
            return $"El título pasa de {TitleLimit} caracteres";
        if (body.Length > BodyLimit)
            return $"El texto pasa de {BodyLimit} caracteres";
        return null;
    }

    private static async Task Write(HttpResponse response, string text, CancellationToken ct)
    {
        await response.Body.WriteAsync(Encoding.UTF8.GetBytes(text), ct);
        await response.Body.FlushAsync(ct);
    }

    private static IResult Answer(int status, bool ok, string message, int id = 0) =>
        Results.Text(FlatJson.Write(new PushAnswer { status = ok ? "true" : "false", message = message, id = id }), "application/json", Encoding.UTF8, status);
}
