using System.Collections.Concurrent;

namespace Velumbra.Engine.Services.Desktop;

/// <summary>
/// Bounds the transfers in flight to one host (scheme, name and port); the others wait their turn. A thousand
/// transfers opened at once overflow the listen queue of a busy server, and those left waiting there fail.
/// </summary>
internal sealed class HostSlots(int perHost)
{
    private readonly ConcurrentDictionary<string, SemaphoreSlim> _hosts = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Waits for a free slot to the host of <paramref name="address"/>; disposing the result frees it.</summary>
    public async Task<IDisposable> EnterAsync(Uri address, CancellationToken cancel)
    {
        var gate = _hosts.GetOrAdd(address.GetLeftPart(UriPartial.Authority), _ => new SemaphoreSlim(perHost, perHost));
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        return new Slot(gate);
    }

    private sealed class Slot(SemaphoreSlim gate) : IDisposable
    {
        private int _freed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _freed, 1) == 0)
            {
                gate.Release();
            }
        }
    }
}
