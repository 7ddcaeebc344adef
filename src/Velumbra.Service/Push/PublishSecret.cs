using System.Security.Cryptography;
using System.Text;

namespace Velumbra.Service.Push;

/// <summary>Checks the publisher's bearer secret in constant time. Without a configured secret nothing passes.</summary>
internal sealed class PublishSecret(string? configured)
{
    private readonly byte[]? _hash = string.IsNullOrEmpty(configured) ? null : Hash(configured);

    public bool IsConfigured => _hash != null;

    public bool Accepts(string? authorization)
    {
        if (_hash is null || authorization is null || !authorization.StartsWith("Bearer ", StringComparison.Ordinal))
            return false;
        // Hashing first gives equal lengths, so the comparison leaks nothing about the secret's length.
        return CryptographicOperations.FixedTimeEquals(_hash, Hash(authorization["Bearer ".Length..]));
    }

    private static byte[] Hash(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));
}
