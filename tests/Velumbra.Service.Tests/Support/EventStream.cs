/*
 * Opens a server-sent event stream over HTTP and collects what arrives, so a test can assert on it
 * while the connection stays open. Callers enter through OpenAsync or TryOpenAsync; on a 200 the
 * new instance takes over the response and starts ReadAsync as a background task. That worker
 * parses the lines, puts a "posicion" event into Position and queues the others, which
 * WaitForAsync polls for. Disposal stops the worker and waits for it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;

namespace Velumbra.Service.Tests.Support;

/// <summary>One installation's open event stream, read on a worker; the events arrive in <see cref="Events"/>.</summary>
internal sealed class EventStream : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// The worker adds to it while the test reads it, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<Event> _events = new();
    private readonly HttpResponseMessage _response;
    private readonly Task _reading;

    private EventStream(HttpResponseMessage response)
    {
        _response = response;
        // Started last, because ReadAsync uses _response as soon as it runs.
        _reading = Task.Run(ReadAsync);
    }

    public sealed record Event(long Id, string Title, string Body, string Stamp);

    /// <summary>Where the service said the stream starts: the id after which it sends, and that notification's stamp.</summary>
    public sealed record Start(long LastId, string Stamp);

    /// <summary>
    /// Null until a "posicion" event has been read; a later one replaces it.
    /// </summary>
    public Start? Position { get; private set; }

    /// <summary>
    /// A snapshot in order of arrival: a list already handed out does not grow.
    /// </summary>
    public IReadOnlyList<Event> Events => _events.ToArray();

    /// <summary>Completes when the service ends the stream (or the test stops reading it).</summary>
    public Task Ended => _reading;

    public static async Task<EventStream> OpenAsync(HttpClient http, Guid installation, long? lastEventId = null, string? stamp = null)
    {
        var (status, stream) = await TryOpenAsync(http, installation, lastEventId, stamp);
        Assert.Equal(HttpStatusCode.OK, status);
        return stream!;
    }

    /// <summary>The stream when the service opened one, else the status it answered with.</summary>
    public static async Task<(HttpStatusCode Status, EventStream? Stream)> TryOpenAsync(HttpClient http, Guid installation, long? lastEventId = null, string? stamp = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"/push/eventos?instalacion={installation}" + (stamp is null ? "" : $"&sello={stamp}"));
        // Null leaves the header out, whereas 0 is sent as "0".
        if (lastEventId is { } last)
            request.Headers.Add("Last-Event-ID", last.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Returns once the headers are in; waiting for the full body would block for as long as
        // the service keeps the stream open.
        var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            response.Dispose();
            return (response.StatusCode, null);
        }
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        return (HttpStatusCode.OK, new EventStream(response));
    }

    /// <summary>Waits (bounded, generously) until <paramref name="count"/> events have arrived.</summary>
    public async Task<IReadOnlyList<Event>> WaitForAsync(int count)
    {
        // The count is a minimum: the list returned holds more when further events arrived between
        // two looks.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (_events.Count < count)
        {
            Assert.False(limit.IsCancellationRequested, $"only {_events.Count} of {count} events arrived");
            await Task.Delay(10);
        }
        return Events;
    }

    /// <summary>
    /// Ends normally when the service closes the stream, when disposal cancels it and when the
    /// connection breaks. An event that cannot be parsed faults the task instead, and the exception
    /// surfaces where Ended or DisposeAsync is awaited.
    /// </summary>
    private async Task ReadAsync()
    {
        try
        {
            using var reader = new StreamReader(await _response.Content.ReadAsStreamAsync(_stop.Token));
            // Kept from one event to the next, unlike data and type: an event without an id line
            // gets the previous id, or 0 if none came yet.
            long id = 0;
            string? data = null;
            var type = "";
            while (await reader.ReadLineAsync(_stop.Token) is { } line)
            {
                if (line.StartsWith("id: ", StringComparison.Ordinal))
                    id = long.Parse(line[4..], System.Globalization.CultureInfo.InvariantCulture);
                else if (line.StartsWith("event: ", StringComparison.Ordinal))
                    type = line[7..];
                else if (line.StartsWith("data: ", StringComparison.Ordinal))
                    data = line[6..];
                else if (line.Length == 0 && data != null)
                {
                    // A blank line closes an event: "id: 7", "data: {...}" and a blank line queue
                    // one Event with Id 7. A blank line with no data before it is passed over.
                    using var json = JsonDocument.Parse(data);
                    var root = json.RootElement;
                    if (type == "posicion")
                        Position = new Start(long.Parse(root.GetProperty("ultimo").GetString()!, System.Globalization.CultureInfo.InvariantCulture), root.GetProperty("sello").GetString()!);
                    else
                        _events.Enqueue(new Event(id, root.GetProperty("title").GetString()!, root.GetProperty("body").GetString()!, root.GetProperty("sello").GetString()!));
                    (data, type) = (null, "");
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or HttpRequestException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first ends a pending read. The source is disposed only after the worker has
        // finished, because the worker reads with its token.
        await _stop.CancelAsync();
        _response.Dispose();
        await _reading;
        _stop.Dispose();
    }
}
