using System.Net;
using System.Net.Sockets;

namespace Velumbra.Engine.Tests.Services;

/// <summary>
/// A loopback port whose listener never accepts and whose queue is full, so the kernel drops further connection
/// attempts and a client's connect hangs until its own time-out.
/// </summary>
public sealed class UnansweredPort : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> _fillers = [];

    public UnansweredPort()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(0);
        var endPoint = (IPEndPoint)_listener.LocalEndPoint!;
        Authority = $"127.0.0.1:{endPoint.Port}";
        for (var i = 0; i < 4; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try
            {
                filler.Connect(endPoint);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
            {
            }

            _fillers.Add(filler);
        }
    }

    public string Authority { get; }

    public string Url => $"http://{Authority}/";

    public void Dispose()
    {
        foreach (var filler in _fillers)
        {
            filler.Dispose();
        }

        _listener.Dispose();
    }
}
