using System.Net;
using System.Net.Sockets;

namespace Velumbra.Service.Tests.Support;

internal static class FreePort
{
    /// <summary>A loopback port nobody listens on now, for a server that cannot be told to pick one itself.</summary>
    public static int Next()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
