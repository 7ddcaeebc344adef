using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velumbra.Tests.Support;

/// <summary>
/// A plain HTTP/1.1 server on 127.0.0.1 with a small listen backlog that accepts one connection at a time with a
/// pause between accepts, as an overloaded server does. It serves a content folder under "/contenido/", the probe and
/// the switch page, keeps connections alive, and counts the connections it saw.
/// </summary>
public sealed class SlowAcceptServer : IAsyncDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly CancellationTokenSource _stopping = new();
    private readonly TimeSpan _acceptPause;
    private readonly Task _accepting;
    private int _open;
    private int _maxOpen;
    private int _accepted;

    public SlowAcceptServer(string root, int backlog, TimeSpan acceptPause)
    {
        Root = root;
        _acceptPause = acceptPause;
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(backlog);
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndPoint!).Port}/");
        _accepting = Task.Run(AcceptAsync);
    }

    public string Root { get; }

    public Uri Address { get; }

    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>The most connections that were open at the same time.</summary>
    public int MaxOpen => Volatile.Read(ref _maxOpen);

    private async Task AcceptAsync()
    {
        var token = _stopping.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                var socket = await _listener.AcceptAsync(token);
                Interlocked.Increment(ref _accepted);
                var open = Interlocked.Increment(ref _open);
                int seen;
                while (open > (seen = Volatile.Read(ref _maxOpen)) && Interlocked.CompareExchange(ref _maxOpen, open, seen) != seen)
                {
                }

                _ = Task.Run(() => ServeAsync(socket, token), CancellationToken.None);
                await Task.Delay(_acceptPause, token);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (SocketException)
        {
        }
    }

    private async Task ServeAsync(Socket socket, CancellationToken token)
    {
        try
        {
            await using var stream = new NetworkStream(socket, ownsSocket: true);
            while (await ReadRequestPathAsync(stream, token) is { } path)
            {
                var (status, body) = Answer(path);
                var head = $"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
                await stream.WriteAsync(body, token);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
        {
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }

    private (string Status, byte[] Body) Answer(string path)
    {
        if (path == "/probe")
            return ("200 OK", []);
        if (path == "/Quorvan_Harrowfen/check.html")
            return ("200 OK", "0"u8.ToArray());
        const string content = "/contenido/";
        if (path.StartsWith(content, StringComparison.Ordinal))
        {
            var file = Path.Combine(Root, Uri.UnescapeDataString(path[content.Length..]));
            if (File.Exists(file))
                return ("200 OK", File.ReadAllBytes(file));
        }

        return ("404 Not Found", []);
    }

    // The path of the next request on the connection (headers read and dropped; no request bodies), or null at its end.
    private static async Task<string?> ReadRequestPathAsync(NetworkStream stream, CancellationToken token)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            if (await stream.ReadAsync(one, token) == 0)
                return null;
            head.Add(one[0]);
        }

        var requestLine = Encoding.ASCII.GetString([.. head]).Split("\r\n")[0].Split(' ');
        return requestLine.Length >= 2 ? requestLine[1] : null;
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        _listener.Dispose();
        await _accepting;
        _stopping.Dispose();
    }
}
