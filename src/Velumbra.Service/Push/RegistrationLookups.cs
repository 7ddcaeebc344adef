using Velumbra.Service.Storage;

namespace Velumbra.Service.Push;

/// <summary>
/// Bounds the database reads that stream openings make: thousands of openings at once would each hold a connection
/// (a file's descriptors, or a server connection the pool does not have). One that cannot start within a few
/// seconds is answered as a full service.
/// </summary>
internal sealed class RegistrationLookups
{
    public const int AtOnce = 16;

    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);

    private readonly SemaphoreSlim _gate = new(AtOnce, AtOnce);

    /// <summary>Whether the installation is registered; null when no lookup could start in time.</summary>
    public async Task<bool?> IsRegisteredAsync(INotificationStore store, Guid installation)
    {
        if (!await _gate.WaitAsync(Wait))
            return null;
        try
        {
            return await store.IsRegisteredAsync(installation);
        }
        finally
        {
            _gate.Release();
        }
    }
}
