namespace Velumbra.Service.Mail;

/// <summary>A plain addr-spec check, strict enough that a user-supplied address can go into a header unquoted.</summary>
internal static class MailAddress
{
    public static bool IsSafe(string address)
    {
        if (address.Length is 0 or > 254)
            return false;
        var at = address.IndexOf('@');
        if (at <= 0 || at != address.LastIndexOf('@') || at == address.Length - 1)
            return false;
        foreach (var c in address)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c) || "<>()[]\\,;:\"".Contains(c))
                return false;
        }
        return true;
    }
}
