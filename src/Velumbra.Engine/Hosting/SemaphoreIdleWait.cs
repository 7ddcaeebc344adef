namespace Velumbra.Engine.Hosting;

/// <summary>An idle wait with no window: only a wake or the time-out ends it.</summary>
public sealed class SemaphoreIdleWait : IIdleWait, IDisposable
{
    private readonly SemaphoreSlim _woken = new(0, 1);

    public void Wait(TimeSpan? timeout)
    {
        _woken.Wait(timeout ?? Timeout.InfiniteTimeSpan);
    }

    public void Wake()
    {
        try
        {
            _woken.Release();
        }
        catch (SemaphoreFullException)
        {
            // A wake is already pending: the next wait ends at once either way.
        }
    }

    public void Dispose() => _woken.Dispose();
}
