using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Velumbra.Shared;

namespace Velumbra.Service.Tests.Support;

/// <summary>
/// Attempts at event streams as an attacker makes them: the answer's status ("cut" when the connection closed
/// before it), and an opened stream read until the service closes it, counted in <see cref="Open"/> meanwhile.
/// </summary>
internal sealed class StreamAttempts
{
    private readonly ConcurrentDictionary<string, int> _outcomes = new();
    private readonly ConcurrentBag<Task> _holding = [];
    private int _open;

    public int Open => Volatile.Read(ref _open);

    public IReadOnlyDictionary<string, int> Outcomes => _outcomes;

    public int Count(string outcome) => _outcomes.GetValueOrDefault(outcome);

    /// <param name="hold">Ends the holding of every opened stream.</param>
    public async Task MakeAsync(HttpClient client, Guid installation, CancellationToken hold, CancellationToken ct)
    {
        HttpResponseMessage response;
        try
        {
            response = await client.GetAsync($"{ServicePaths.PushStream}?{ServicePaths.PushInstallationParameter}={installation:D}",
                HttpCompletionOption.ResponseHeadersRead, ct);
        }
        catch (HttpRequestException)
        {
            // Pushed out by a newer one before its answer began: the connection is cut.
            Add("cut");
            return;
        }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested)
        {
            Add("unanswered");
            return;
        }
        Add(((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
        if (response.StatusCode != HttpStatusCode.OK)
        {
            response.Dispose();
            return;
        }
        Interlocked.Increment(ref _open);
        _holding.Add(HoldAsync(response, hold));
    }

    /// <summary>Completes once every opened stream was let go.</summary>
    public Task ReleasedAsync() => Task.WhenAll(_holding);

    private void Add(string outcome) => _outcomes.AddOrUpdate(outcome, 1, (_, n) => n + 1);

    private async Task HoldAsync(HttpResponseMessage response, CancellationToken hold)
    {
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync(hold);
            var buffer = new byte[256];
            while (await body.ReadAsync(buffer, hold) > 0)
            {
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or HttpRequestException)
        {
        }
        finally
        {
            Interlocked.Decrement(ref _open);
            response.Dispose();
        }
    }
}
