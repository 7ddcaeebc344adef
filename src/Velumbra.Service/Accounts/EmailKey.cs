namespace Velumbra.Service.Accounts;

/// <summary>E-mail addresses are unique without regard to case or surrounding spaces.</summary>
internal static class EmailKey
{
    public static string For(string email) => email.Trim().ToLowerInvariant();

    /// <summary>The same looseness the app applies before sending: an "@" and a "." somewhere.</summary>
    public static bool LooksLikeEmail(string email) => email.Contains('@') && email.Contains('.');
}
