using System.Buffers.Binary;
using Microsoft.AspNetCore.Cryptography.KeyDerivation;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Velumbra.Service.Accounts;

/// <summary>The framework's PBKDF2 hasher at the configured iteration count, plus a dummy hash for unknown e-mails.</summary>
internal sealed class PasswordHashing
{
    // The hasher's version 3 layout: a marker byte, then the PRF, the iteration count and the salt's length (each a
    // big-endian 32-bit number), then the salt and the derived subkey, at its default sizes.
    private const byte FormatMarker = 0x01;
    private const int HeaderBytes = 1 + 3 * sizeof(uint);
    private const int SaltBytes = 128 / 8;
    private const int SubkeyBytes = 256 / 8;

    private readonly PasswordHasher<Account> _hasher;
    private readonly string _dummyHash;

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
        _dummyHash = DummyHash(iterations);
    }

    public Task<string> HashAsync(string password) => InSlotAsync(() => _hasher.HashPassword(null!, password));

    public Task<PasswordVerificationResult> VerifyAsync(string hash, string password) =>
        InSlotAsync(() => _hasher.VerifyHashedPassword(null!, hash, password));

    /// <summary>Spends the same work as a real check, so an unknown e-mail answers in the same time as a wrong password.</summary>
    public async Task VerifyAgainstDummyAsync(string password) => await VerifyAsync(_dummyHash, password);

    /// <summary>
    /// A hash in the hasher's own layout at <paramref name="iterations"/>, so checking a password against it costs what
    /// a real check costs, laid out rather than derived: deriving it loaded the crypto library and took a hash's time
    /// at every start, before any sign-in came. Its salt and subkey need not be secret or unpredictable: an unknown
    /// e-mail is refused whatever the check says, and no password derives a random subkey.
    /// </summary>
    internal static string DummyHash(int iterations)
    {
        var bytes = new byte[HeaderBytes + SaltBytes + SubkeyBytes];
        bytes[0] = FormatMarker;
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(1), (uint)KeyDerivationPrf.HMACSHA512);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(5), (uint)iterations);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(9), SaltBytes);
        Random.Shared.NextBytes(bytes.AsSpan(HeaderBytes));
        return Convert.ToBase64String(bytes);
    }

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
