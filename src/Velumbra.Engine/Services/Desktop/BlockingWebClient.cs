using System.Globalization;

namespace Velumbra.Engine.Services.Desktop;

/// <summary>
/// A synchronous GET on the calling thread, bounded by one time-out for the whole exchange up to the headers. The body
/// is never read. A status of 400 or above throws <see cref="HttpRequestException"/>; running out of time throws
/// <see cref="TimeoutException"/>; any other failure throws what the transport threw.
/// </summary>
public sealed class BlockingWebClient : IBlockingWebClient, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _client;

    public BlockingWebClient(TimeSpan? timeout = null)
    {
        Timeout = timeout ?? DefaultTimeout;
        _client = new HttpClient(new SocketsHttpHandler { ConnectTimeout = Timeout, UseCookies = false })
        {
            Timeout = Timeout,
        };
    }

    public TimeSpan Timeout { get; }

    public void Open(string url)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        HttpResponseMessage response;
        try
        {
            // The probe answers on the spot, so this adapter blocks on purpose.
            response = _client.Send(request, HttpCompletionOption.ResponseHeadersRead);
        }
        catch (OperationCanceledException e)
        {
            var seconds = Timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
            throw new TimeoutException($"Tiempo de espera agotado: {url} no respondió en {seconds} s", e);
        }

        using (response)
        {
            var status = (int)response.StatusCode;
            if (status >= 400)
            {
                throw new HttpRequestException($"HTTP {status} {response.ReasonPhrase}".TrimEnd(), null, response.StatusCode);
            }
        }
    }

    public void Dispose() => _client.Dispose();
}
