using System.Security.Cryptography;
using System.Text;

namespace Velumbra.Service.Push;

/// <summary>Checks the publisher's bearer secret in constant time. Without a configured secret nothing passes.</summary>
internal sealed class PublishSecret(string? configured)
{
    /// <summary>The least a secret must be worth: as much as 32 random bytes.</summary>
    public const int MinimumBits = 256;

    /// <summary>Wrong secrets one client address may send within <see cref="FailureWindow"/>; past them it is refused unchecked.</summary>
    public const int FailuresPerWindow = 10;

    public static readonly TimeSpan FailureWindow = TimeSpan.FromMinutes(1);

    private readonly byte[]? _hash = string.IsNullOrEmpty(configured) ? null : Hash(configured);

    public bool IsConfigured => _hash != null;

    public bool Accepts(string? authorization)
    {
        if (_hash is null || authorization is null || !authorization.StartsWith("Bearer ", StringComparison.Ordinal))
            return false;
        // Hashing first gives equal lengths, so the comparison leaks nothing about the secret's length.
        return CryptographicOperations.FixedTimeEquals(_hash, Hash(authorization["Bearer ".Length..]));
    }

    /// <summary>Why the secret is too weak to configure, or null; an empty one is none at all, which disables publishing.</summary>
    public static string? Problem(string? secret)
    {
        if (string.IsNullOrEmpty(secret) || EstimatedBits(secret) >= MinimumBits)
            return null;
        return $"el secreto de publicación (PushPublishSecret) vale unos {EstimatedBits(secret):0} bits y hacen falta {MinimumBits}, "
            + "los de 32 bytes al azar. Cree uno con «openssl rand -base64 32» y póngalo en el archivo de ajustes o en VELUMBRA_SERVICE_PUSHPUBLISHSECRET.";
    }

    /// <summary>
    /// What the secret is worth at most if each character was drawn at random from the kinds it uses (hexadecimal
    /// digits, letters, digits, other): 64 hexadecimal digits or 43 base64 characters reach 256 bits. A secret of few
    /// different characters is worth no more than those, however long: a repeated word is not random.
    /// </summary>
    public static double EstimatedBits(string secret)
    {
        var alphabet = secret.All(Uri.IsHexDigit) ? 16
            : (secret.Any(char.IsAsciiLetterLower) ? 26 : 0) + (secret.Any(char.IsAsciiLetterUpper) ? 26 : 0)
              + (secret.Any(char.IsAsciiDigit) ? 10 : 0) + (secret.Any(c => !char.IsAsciiLetterOrDigit(c)) ? 33 : 0);
        var distinct = secret.Distinct().Count();
        return distinct < 10 ? distinct * Math.Log2(Math.Max(alphabet, 2)) : secret.Length * Math.Log2(alphabet);
    }

    private static byte[] Hash(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));
}
