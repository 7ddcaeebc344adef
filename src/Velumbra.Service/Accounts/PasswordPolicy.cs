namespace Velumbra.Service.Accounts;

internal static class PasswordPolicy
{
    /// <summary>OWASP's current floor for PBKDF2-HMAC-SHA256; the framework hasher uses SHA-512, which is stronger per iteration.</summary>
    public const int IterationFloor = 600_000;

    public const int MinimumLength = 8;

    public const int FailuresBeforeLockout = 5;

    public static readonly TimeSpan Lockout = TimeSpan.FromMinutes(15);

    /// <summary>How long a reserved password check holds its place; only a node that died mid-check leaves one to run out.</summary>
    public static readonly TimeSpan CheckReservation = TimeSpan.FromMinutes(1);

    /// <summary>The longest a sign-in waits for one of five checks under way to end before it is turned away.</summary>
    public static readonly TimeSpan BusyWait = TimeSpan.FromSeconds(30);

    /// <summary>The longest delay that guesses spread over many addresses put on every sign-in of the account.</summary>
    public static readonly TimeSpan SpreadDelayCeiling = TimeSpan.FromSeconds(8);

    /// <summary>
    /// The delay before a password check of an account that failed <paramref name="recentFailures"/> times within the
    /// lock-out time, from whatever addresses: none below five, then a quarter second doubling with each further
    /// failure, up to the ceiling. It slows guesses from many addresses without locking the right signer out.
    /// </summary>
    public static TimeSpan SpreadDelay(int recentFailures) => recentFailures < FailuresBeforeLockout
        ? TimeSpan.Zero
        : TimeSpan.FromMilliseconds(Math.Min(250.0 * Math.Pow(2, recentFailures - FailuresBeforeLockout), SpreadDelayCeiling.TotalMilliseconds));

    public static readonly TimeSpan ResetTokenLifetime = TimeSpan.FromHours(1);

    /// <summary>Recovery mails one account gets within an hour, whoever asks for them.</summary>
    public const int RecoveryMailsPerHour = 3;

    /// <summary>
    /// Every recovery answer takes this long, well above the work a registered address costs (a token written, a mail
    /// written to disk: a few milliseconds), so its timing tells a registered address from another by nothing.
    /// </summary>
    public static readonly TimeSpan RecoveryAnswerTime = TimeSpan.FromMilliseconds(250);

    /// <summary>The Spanish reason a new password is refused, or null when it is acceptable.</summary>
    public static string? Problem(string password) =>
        password.Length < MinimumLength ? $"La contraseña debe tener al menos {MinimumLength} caracteres" : null;
}
