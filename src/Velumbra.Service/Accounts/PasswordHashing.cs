using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Velumbra.Service.Accounts;

/// <summary>The framework's PBKDF2 hasher at the configured iteration count, plus a dummy hash for unknown e-mails.</summary>
internal sealed class PasswordHashing
{
    private readonly PasswordHasher<Account> _hasher;
    private readonly Task<string> _dummyHash;

    // A hash holds a thread for a fraction of a second. Leaving one core's worth of threads free keeps the switch
    // page, statistics and downloads answering while sign-ins queue (without it, a burst of sign-ins starved them).
    private readonly SemaphoreSlim _slots = new(Math.Max(1, Environment.ProcessorCount - 1));

    public PasswordHashing(int iterations)
    {
        _hasher = new PasswordHasher<Account>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = iterations,
        }));
        // Made off the start-up path: at the real iteration count one hash takes a noticeable fraction of a second.
        _dummyHash = Task.Run(() => _hasher.HashPassword(null!, Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24))));
    }

    public Task<string> HashAsync(string password) => InSlotAsync(() => _hasher.HashPassword(null!, password));

    public Task<PasswordVerificationResult> VerifyAsync(string hash, string password) =>
        InSlotAsync(() => _hasher.VerifyHashedPassword(null!, hash, password));

    /// <summary>Spends the same work as a real check, so an unknown e-mail answers in the same time as a wrong password.</summary>
    public async Task VerifyAgainstDummyAsync(string password) => await VerifyAsync(await _dummyHash, password);

    private async Task<T> InSlotAsync<T>(Func<T> work)
    {
        await _slots.WaitAsync();
        try
        {
            return work();
        }
        finally
        {
            _slots.Release();
        }
    }
}
