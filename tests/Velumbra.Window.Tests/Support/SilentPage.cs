using System.Net;
using System.Net.Sockets;

namespace Velumbra.Window.Tests.Support;

/// <summary>A web address on loopback that accepts every connection and never answers: a page that hangs.</summary>
public sealed class SilentPage : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _held = [];
    private int _accepted;

    public SilentPage()
    {
        _listener.Start();
        _ = HoldAll();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/probe";

    /// <summary>Connections taken so far (each one a request now left waiting).</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    public void Dispose()
    {
        _listener.Stop();
        lock (_held)
            foreach (var c in _held)
                c.Dispose();
    }

    private async Task HoldAll()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync();
                lock (_held)
                    _held.Add(client);
                Interlocked.Increment(ref _accepted);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Stopped with the test.
        }
    }
}
