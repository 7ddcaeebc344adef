namespace Velumbra.Service.Accounts;

/// <summary>E-mail addresses are unique without regard to case, surrounding spaces or Unicode composition.</summary>
internal static class EmailKey
{
    public static string For(string email) => Canonical(email).ToLowerInvariant();

    /// <summary>The address as stored and mailed: trimmed, composed (NFC), so "é" is one character however it was typed.</summary>
    public static string Canonical(string email) => email.Trim().Normalize(System.Text.NormalizationForm.FormC);

    /// <summary>The same looseness the app applies before sending: an "@" and a "." somewhere.</summary>
    public static bool LooksLikeEmail(string email) => email.Contains('@') && email.Contains('.');
}
