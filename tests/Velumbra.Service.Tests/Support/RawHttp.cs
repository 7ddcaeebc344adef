/*
 * Writes a request to the service as plain ASCII over a bare TCP connection and returns whatever
 * came back as text.
 */
using System.Net.Sockets;
using System.Text;

namespace Velumbra.Service.Tests.Support;

/// <summary>Sends bytes no HTTP client would, and reads what comes back until the service closes or goes quiet.</summary>
internal static class RawHttp
{
    public static async Task<string> ExchangeAsync(Uri service, string request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(service.Host, service.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var answer = new MemoryStream();
        var buffer = new byte[4096];
        // One limit of five seconds for the whole answer, not for each read. When it expires, or
        // the connection breaks, the bytes received so far are still returned.
        using var quiet = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            int read;
            while ((read = await stream.ReadAsync(buffer, quiet.Token)) > 0)
                answer.Write(buffer, 0, read);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
        }
        // Decoded in one go, so a character split between two reads stays whole.
        return Encoding.UTF8.GetString(answer.ToArray());
    }
}
