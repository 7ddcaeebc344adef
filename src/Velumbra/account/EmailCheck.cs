namespace Velumbra.Account;

/// <summary>The sign-in screen's only e-mail test: an "@" and a "." anywhere, in any order; nothing else is checked.</summary>
public static class EmailCheck
{
    public static bool IsAcceptable(string email) => email.Contains('@', StringComparison.Ordinal) && email.Contains('.', StringComparison.Ordinal);
}
