using System.Net;
using Microsoft.AspNetCore.Http;

namespace Velumbra.Service.Hosting;

/// <summary>The client's address as the per-address limits count it: an IPv4 client is one address however it connected.</summary>
internal static class ClientAddress
{
    public static string Of(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        return (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
    }
}
