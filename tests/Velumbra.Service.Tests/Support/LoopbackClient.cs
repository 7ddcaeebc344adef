using System.Net;
using System.Net.Sockets;

namespace Velumbra.Service.Tests.Support;

/// <summary>
/// A client whose connections come from another loopback address: the service listens on 127.0.0.1 only, and a
/// client bound to 127.0.0.2 is a second client address to its per-address limits.
/// </summary>
internal static class LoopbackClient
{
    public static HttpClient From(IPAddress local, Uri service, int maxConnections = int.MaxValue) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = maxConnections,
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    {
        BaseAddress = service,
        Timeout = TimeSpan.FromSeconds(30),
    };
}
