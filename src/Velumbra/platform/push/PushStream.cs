using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Velumbra.Engine.Services;
using Velumbra.Shared;

namespace Velumbra.Platform.Push;

/// <summary>
/// Holds this installation's event stream open on a worker: registers, connects with the last event id it has shown,
/// hands each new event on, and after any failure connects again, waiting longer each time up to a ceiling.
/// </summary>
internal sealed class PushStream(Uri service, string applicationId, PushState state, ILog log, Func<string, string, Task> deliver, PushStreamBackoff backoff)
{
    private readonly HttpClient _http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        // The registration's answer is a short record; an endless one must fail, not fill the memory.
        MaxResponseContentBufferSize = 64 * 1024,
    };

    /// <summary>Runs until <paramref name="stop"/> is cancelled.</summary>
    public async Task RunAsync(CancellationToken stop)
    {
        var wait = backoff.First;
        var registered = false;
        string? lastProblem = null;
        using (_http)
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    if (!registered)
                        registered = await RegisterAsync(stop);
                    if (registered)
                    {
                        using var response = await OpenAsync(stop);
                        if (response.StatusCode == HttpStatusCode.NotFound)
                            registered = false;
                        else
                        {
                            // A full service says when it has room: asking sooner only adds to its load.
                            if (response.StatusCode == HttpStatusCode.ServiceUnavailable && response.Headers.RetryAfter?.Delta is { } later && later > wait)
                                wait = later;
                            response.EnsureSuccessStatusCode();
                            wait = backoff.First;
                            if (lastProblem != null)
                                log.Line("Notificaciones: conectado de nuevo");
                            lastProblem = null;
                            await ReadAsync(response, stop);
                        }
                    }
                }
                catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or JsonException or InvalidDataException)
                {
                    // Stopping cuts the request under way, whatever it was doing: that is no trouble to tell.
                    if (stop.IsCancellationRequested)
                        break;
                    // One line per kind of trouble, not one per attempt.
                    var problem = e.GetType().Name + ": " + e.Message;
                    if (problem != lastProblem)
                        log.Line("Notificaciones: sin conexión con el servicio (" + e.Message + "); se reintentará");
                    lastProblem = problem;
                }

                if (stop.IsCancellationRequested)
                    break;
                try
                {
#pragma warning disable RS0030 // a platform adapter on its own worker: the back-off is real time
                    await Task.Delay(wait, stop);
#pragma warning restore RS0030
                }
                catch (OperationCanceledException)
                {
                    break;
                }

                wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, backoff.Ceiling.Ticks));
            }
        }
    }

    private async Task<bool> RegisterAsync(CancellationToken stop)
    {
        var json = JsonSerializer.Serialize(new PushRegistration(applicationId, state.InstallationId.ToString("D")), PushJson.Default.PushRegistration);
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        // A service that takes the request and never answers must not hold the stream off for good.
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(stop);
        bound.CancelAfter(backoff.Silence);
        using var response = await _http.PostAsync(new Uri(service, ServicePaths.PushRegistration), content, bound.Token);
        if (response.IsSuccessStatusCode)
            return true;
        log.Error($"Notificaciones: el servicio rechazó el registro (HTTP {(int)response.StatusCode}): {await response.Content.ReadAsStringAsync(bound.Token)}");
        return false;
    }

    private async Task<HttpResponseMessage> OpenAsync(CancellationToken stop)
    {
        var stamp = state.LastStamp is { Length: > 0 } kept ? $"&{ServicePaths.PushStampParameter}={Uri.EscapeDataString(kept)}" : "";
        var request = new HttpRequestMessage(HttpMethod.Get,
            new Uri(service, $"{ServicePaths.PushStream}?{ServicePaths.PushInstallationParameter}={state.InstallationId:D}{stamp}"));
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        if (state.LastEventId > 0)
            request.Headers.Add("Last-Event-ID", state.LastEventId.ToString(CultureInfo.InvariantCulture));
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(stop);
        bound.CancelAfter(backoff.Silence);
        return await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, bound.Token);
    }

    private async Task ReadAsync(HttpResponseMessage response, CancellationToken stop)
    {
        using var quiet = CancellationTokenSource.CreateLinkedTokenSource(stop);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(stop), Encoding.UTF8);
        var events = new PushEventReader();
        var completed = new List<PushEvent>();
        var buffer = new char[4096];
        while (true)
        {
            quiet.CancelAfter(backoff.Silence);
            var read = await reader.ReadAsync(buffer, quiet.Token);
            if (read == 0)
                return;
            events.Feed(buffer.AsSpan(0, read), completed);
            foreach (var e in completed)
            {
                using var json = JsonDocument.Parse(e.Data);
                var root = json.RootElement;
                if (e.Id is not { } id)
                {
                    if (long.TryParse(Text(root, "ultimo"), NumberStyles.None, CultureInfo.InvariantCulture, out var position))
                        state.MoveTo(position, Text(root, "sello"));
                }
                else if (state.Advance(id, Text(root, "sello")))
                    await deliver(Text(root, "title"), Text(root, "body"));
            }

            completed.Clear();
        }
    }

    private static string Text(JsonElement root, string key) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
}
