/*
 * Opens a push event stream over HTTP and collects its events while the test goes on. OpenAsync
 * checks the status and media type before a worker starts to read; the worker puts parsed events
 * into a concurrent queue, which Events and WaitForAsync read from the test's side. Disposal stops
 * the worker and waits for it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;

namespace Velumbra.Service.Tests.Support;

/// <summary>One installation's open event stream, read on a worker; the events arrive in <see cref="Events"/>.</summary>
internal sealed class EventStream : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<Event> _events = new();
    private readonly HttpResponseMessage _response;
    private readonly Task _reading;

    private EventStream(HttpResponseMessage response)
    {
        _response = response;
        _reading = Task.Run(ReadAsync);
    }

    public sealed record Event(long Id, string Title, string Body);

    /// <summary>
    /// Each call gives a snapshot, so a list already taken does not grow when later events arrive.
    /// </summary>
    public IReadOnlyList<Event> Events => _events.ToArray();

    public static async Task<EventStream> OpenAsync(HttpClient http, Guid installation, long? lastEventId = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"/push/eventos?instalacion={installation}");
        if (lastEventId is { } last)
            request.Headers.Add("Last-Event-ID", last.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Returning at the headers is essential: by default SendAsync reads the whole body first,
        // and would wait for as long as the stream stays open.
        var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        return new EventStream(response);
    }

    /// <summary>Waits (bounded, generously) until <paramref name="count"/> events have arrived.</summary>
    public async Task<IReadOnlyList<Event>> WaitForAsync(int count)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // Polls every 10 ms and fails the test after 20 seconds. The result can hold more than the
        // asked count if further events came in meanwhile.
        while (_events.Count < count)
        {
            Assert.False(limit.IsCancellationRequested, $"only {_events.Count} of {count} events arrived");
            await Task.Delay(10);
        }
        return Events;
    }

    private async Task ReadAsync()
    {
        try
        {
            using var reader = new StreamReader(await _response.Content.ReadAsStreamAsync(_stop.Token));
            long id = 0;
            string? data = null;
            // An empty line completes an event: "id: 7", a "data: " line and an empty line give
            // one Event with Id 7. Empty lines without data are skipped, and an event without its
            // own id keeps the last one seen.
            while (await reader.ReadLineAsync(_stop.Token) is { } line)
            {
                if (line.StartsWith("id: ", StringComparison.Ordinal))
                    id = long.Parse(line[4..], System.Globalization.CultureInfo.InvariantCulture);
                else if (line.StartsWith("data: ", StringComparison.Ordinal))
                    data = line[6..];
                else if (line.Length == 0 && data != null)
                {
                    using var json = JsonDocument.Parse(data);
                    _events.Enqueue(new Event(id, json.RootElement.GetProperty("title").GetString()!, json.RootElement.GetProperty("body").GetString()!));
                    data = null;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or HttpRequestException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first ends a pending read, and the worker swallows that cancellation. An
        // error it does not catch, such as malformed JSON, surfaces at the await below.
        await _stop.CancelAsync();
        _response.Dispose();
        await _reading;
        _stop.Dispose();
    }
}
