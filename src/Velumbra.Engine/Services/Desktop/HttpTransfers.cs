using System.Net;
using System.Text;

namespace Velumbra.Engine.Services.Desktop;

/// <summary>
/// HTTP transfers over one shared connection pool. Each transfer starts at once on the thread pool and is polled from
/// the main thread. The client has no overall time-out, because it would stop applying once the headers arrive;
/// instead every transfer is bounded by a connect time-out and an idle time-out that is reset after every read (and
/// also bounds the wait for the headers). <see cref="Send"/> may in addition have an overall time-out.
/// </summary>
public sealed partial class HttpTransfers : IHttp, IDisposable
{
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Transfers in flight to one host at a time, as browsers allow; the rest queue without their time-outs running.</summary>
    public const int ConnectionsPerHost = 6;

    private readonly HttpClient _client;
    private readonly Transfer.Limits _getLimits;
    private readonly Transfer.Limits _sendLimits;
    private readonly HostSlots _slots = new(ConnectionsPerHost);

    /// <param name="connectTimeout">Bound on opening a connection; 10 s by default.</param>
    /// <param name="idleTimeout">Bound on each wait for data, headers included; 30 s by default.</param>
    /// <param name="sendTimeout">Bound on a whole <see cref="Send"/> exchange; none by default.</param>
    public HttpTransfers(TimeSpan? connectTimeout = null, TimeSpan? idleTimeout = null, TimeSpan? sendTimeout = null)
    {
        _getLimits = new(connectTimeout ?? DefaultConnectTimeout, idleTimeout ?? DefaultIdleTimeout, null, Array.MaxLength);
        _sendLimits = _getLimits with { Overall = sendTimeout };
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = _getLimits.Connect,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            MaxConnectionsPerServer = ConnectionsPerHost,
        };
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public IDownload Get(string url, long maxBodyBytes)
    {
        if (!TryAddress(url, out var uri, out var error))
        {
            return HttpDownload.Failed(error);
        }

        return HttpDownload.Start(_client, new HttpRequestMessage(HttpMethod.Get, uri), keepBodyOnError: false, _getLimits with { Body = maxBodyBytes }, _slots);
    }

    public IDownload Send(string method, string url, byte[] body, IReadOnlyDictionary<string, string> headers, long maxBodyBytes)
    {
        if (!TryAddress(url, out var uri, out var error))
        {
            return HttpDownload.Failed(error);
        }

        var request = new HttpRequestMessage(new HttpMethod(method), uri);
        if (body.Length > 0 || (request.Method != HttpMethod.Get && request.Method != HttpMethod.Head))
        {
            request.Content = new ByteArrayContent(body);
        }

        foreach (var (name, value) in headers)
        {
            // Content headers (Content-Type among them) live on the content, the rest on the request. HTTP headers
            // are ASCII; the transport would refuse anything else only once the transfer has started.
            if (!Ascii.IsValid(name) || !Ascii.IsValid(value)
                || (!request.Headers.TryAddWithoutValidation(name, value)
                    && request.Content?.Headers.TryAddWithoutValidation(name, value) != true))
            {
                request.Dispose();
                return HttpDownload.Failed($"Cabecera HTTP no válida para esta petición (solo ASCII, y de petición o de contenido): {name}");
            }
        }

        return HttpDownload.Start(_client, request, keepBodyOnError: true, _sendLimits with { Body = maxBodyBytes }, _slots);
    }

    public void Dispose() => _client.Dispose();

    private static bool TryAddress(string url, out Uri uri, out string error)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            error = "";
            return true;
        }

        error = $"Dirección no válida (se espera http o https): {url}";
        return false;
    }
}
