namespace Velumbra.Service.Accounts;

internal static class PasswordPolicy
{
    /// <summary>OWASP's current floor for PBKDF2-HMAC-SHA256; the framework hasher uses SHA-512, which is stronger per iteration.</summary>
    public const int IterationFloor = 600_000;

    public const int MinimumLength = 8;

    public const int FailuresBeforeLockout = 5;

    public static readonly TimeSpan Lockout = TimeSpan.FromMinutes(15);

    public static readonly TimeSpan ResetTokenLifetime = TimeSpan.FromHours(1);

    /// <summary>The Spanish reason a new password is refused, or null when it is acceptable.</summary>
    public static string? Problem(string password) =>
        password.Length < MinimumLength ? $"La contraseña debe tener al menos {MinimumLength} caracteres" : null;
}
