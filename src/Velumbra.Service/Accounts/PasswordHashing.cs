using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Velumbra.Service.Accounts;

/// <summary>The framework's PBKDF2 hasher at the configured iteration count, plus a dummy hash for unknown e-mails.</summary>
public sealed class PasswordHashing
{
    private readonly PasswordHasher<Account> hasher;
    private readonly Task<string> dummyHash;

    public PasswordHashing(int iterations)
    {
        hasher = new PasswordHasher<Account>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = iterations,
        }));
        // Made off the start-up path: at the real iteration count one hash takes a noticeable fraction of a second.
        dummyHash = Task.Run(() => hasher.HashPassword(null!, Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24))));
    }

    public string Hash(string password) => hasher.HashPassword(null!, password);

    public PasswordVerificationResult Verify(string hash, string password) => hasher.VerifyHashedPassword(null!, hash, password);

    /// <summary>Spends the same work as a real check, so an unknown e-mail answers in the same time as a wrong password.</summary>
    public async Task VerifyAgainstDummyAsync(string password) => Verify(await dummyHash, password);
}
