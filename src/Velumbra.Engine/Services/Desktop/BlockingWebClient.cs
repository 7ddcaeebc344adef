using System.Globalization;

namespace Velumbra.Engine.Services.Desktop;

/// <summary>
/// A GET that blocks the calling thread, bounded by one time-out for the whole exchange up to the headers. The body
/// is never read. A status of 400 or above throws <see cref="HttpRequestException"/>; running out of time throws
/// <see cref="TimeoutException"/>; the host closing meanwhile throws <see cref="OperationCanceledException"/>; any
/// other failure throws what the transport threw. The host's <see cref="IBlockingWait"/> keeps its window alive
/// while the caller waits.
/// </summary>
public sealed class BlockingWebClient : IBlockingWebClient, IDisposable
{
    /// <summary>A probe page answers in milliseconds when the network is there; longer only holds the window.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(3);

    private readonly HttpClient _client;
    private readonly IBlockingWait _wait;

    public BlockingWebClient(TimeSpan? timeout = null, IBlockingWait? wait = null)
    {
        Timeout = timeout ?? DefaultTimeout;
        _wait = wait ?? PlainBlockingWait.Instance;
        _client = new HttpClient(new SocketsHttpHandler { ConnectTimeout = Timeout, UseCookies = false })
        {
            Timeout = Timeout,
        };
    }

    public TimeSpan Timeout { get; }

    public void Open(string url)
    {
        HttpResponseMessage? response = null;
        if (!_wait.Run(giveUp => response = Send(url, giveUp)))
            throw new OperationCanceledException($"Se abandonó {url}: la aplicación se está cerrando");

        using (response)
        {
            var status = (int)response!.StatusCode;
            if (status >= 400)
                throw new HttpRequestException($"HTTP {status} {response.ReasonPhrase}".TrimEnd(), null, response.StatusCode);
        }
    }

    // The request belongs to the work: a given-up exchange may still be using it after Open has returned.
    private HttpResponseMessage Send(string url, CancellationToken giveUp)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        try
        {
            // The probe answers on the spot, so this adapter blocks on purpose, with the transport's own sync path.
            return _client.Send(request, HttpCompletionOption.ResponseHeadersRead, giveUp);
        }
        catch (OperationCanceledException e) when (!giveUp.IsCancellationRequested)
        {
            var seconds = Timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
            throw new TimeoutException($"Tiempo de espera agotado: {url} no respondió en {seconds} s", e);
        }
    }

    public void Dispose() => _client.Dispose();
}
