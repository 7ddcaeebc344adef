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
    // The service writes a comment line every 15 s; a silence much longer than that is a dead connection.
    private static readonly TimeSpan Silence = TimeSpan.FromSeconds(45);

    private readonly HttpClient _http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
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
                            response.EnsureSuccessStatusCode();
                            wait = backoff.First;
                            if (lastProblem != null)
                                log.Line("Notificaciones: conectado de nuevo");
                            lastProblem = null;
                            await ReadAsync(response, stop);
                        }
                    }
                }
                catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or JsonException && !stop.IsCancellationRequested)
                {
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
        var json = JsonSerializer.Serialize(new { appId = applicationId, installationId = state.InstallationId.ToString("D") });
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await _http.PostAsync(new Uri(service, ServicePaths.PushRegistration), content, stop);
        if (response.IsSuccessStatusCode)
            return true;
        log.Error($"Notificaciones: el servicio rechazó el registro (HTTP {(int)response.StatusCode}): {await response.Content.ReadAsStringAsync(stop)}");
        return false;
    }

    private Task<HttpResponseMessage> OpenAsync(CancellationToken stop)
    {
        var request = new HttpRequestMessage(HttpMethod.Get,
            new Uri(service, $"{ServicePaths.PushStream}?{ServicePaths.PushInstallationParameter}={state.InstallationId:D}"));
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        if (state.LastEventId > 0)
            request.Headers.Add("Last-Event-ID", state.LastEventId.ToString(CultureInfo.InvariantCulture));
        return _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop);
    }

    // Server-sent events: "field: value" lines, an empty line ends an event; lines starting with ":" are comments.
    private async Task ReadAsync(HttpResponseMessage response, CancellationToken stop)
    {
        using var quiet = CancellationTokenSource.CreateLinkedTokenSource(stop);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(stop), Encoding.UTF8);
        long? id = null;
        var data = new StringBuilder();
        while (true)
        {
            quiet.CancelAfter(Silence);
            var line = await reader.ReadLineAsync(quiet.Token);
            if (line is null)
                return;
            if (line.Length == 0)
            {
                if (id is { } eventId && data.Length > 0 && state.Advance(eventId))
                    await Dispatch(data.ToString());
                id = null;
                data.Clear();
            }
            else if (line.StartsWith("id:", StringComparison.Ordinal)
                && long.TryParse(line.AsSpan(3).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var parsed))
                id = parsed;
            else if (line.StartsWith("data:", StringComparison.Ordinal))
                data.Append(line.AsSpan(5).TrimStart(' '));
        }
    }

    private async Task Dispatch(string data)
    {
        using var json = JsonDocument.Parse(data);
        var root = json.RootElement;
        await deliver(Text(root, "title"), Text(root, "body"));
    }

    private static string Text(JsonElement root, string key) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
}
