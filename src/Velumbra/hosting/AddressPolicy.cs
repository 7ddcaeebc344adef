using System.Net;

namespace Velumbra.Hosting;

/// <summary>Passwords and personal data travel only over HTTPS, or to a service on this machine.</summary>
public static class AddressPolicy
{
    /// <summary>Null when <paramref name="address"/> may carry personal data; otherwise why it is refused.</summary>
    public static string? Refusal(string settingName, string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return $"{settingName}: «{address}» no es una dirección http o https válida.";
        if (uri.Scheme == Uri.UriSchemeHttps || IsLoopback(uri))
            return null;
        return $"{settingName}: «{address}» no usa HTTPS. Las contraseñas y los datos personales solo viajan cifrados; use una dirección https:// (o un servicio en este equipo, 127.0.0.1).";
    }

    public static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
