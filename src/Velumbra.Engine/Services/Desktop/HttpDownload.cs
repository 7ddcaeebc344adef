using System.Globalization;
using System.Text;

namespace Velumbra.Engine.Services.Desktop;

/// <summary>
/// One transfer of <see cref="HttpTransfers"/>, run on the thread pool. The worker publishes progress as it reads and
/// the outcome once, under a lock, so the main thread sees either the running state or the whole result.
/// </summary>
internal sealed class HttpDownload : IDownload
{
    private const int ReadSize = 64 * 1024;

    private readonly Lock _gate = new();
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _isDone;
    private volatile float _progress;
    private volatile int _statusCode;
    private bool _disposed;
    private string? _error;
    private byte[] _bytes = [];
    private string? _text;

    private HttpDownload()
    {
    }

    public bool IsDone => _isDone;

    public string? Error
    {
        get
        {
            lock (_gate)
            {
                return _error;
            }
        }
    }

    public float Progress => _progress;

    public int StatusCode => _statusCode;

    public byte[] Bytes
    {
        get
        {
            lock (_gate)
            {
                return _isDone ? _bytes : [];
            }
        }
    }

    public string Text
    {
        get
        {
            lock (_gate)
            {
                if (!_isDone)
                {
                    return "";
                }

                // Decoded on first use: most downloads (audio, images) are never read as text.
                return _text ??= DecodeUtf8(_bytes);
            }
        }
    }

    public static HttpDownload Failed(string error)
    {
        var download = new HttpDownload();
        download.Finish(error, []);
        return download;
    }

    public static HttpDownload Start(HttpClient client, HttpRequestMessage request, bool keepBodyOnError, Limits limits, HostSlots slots)
    {
        var download = new HttpDownload();
        _ = Task.Run(() => download.RunAsync(client, request, keepBodyOnError, limits, slots));
        return download;
    }

    /// <summary>Cancels a running transfer (closing its connection) and lets go of the body.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            if (!_isDone)
            {
                _error = "Transferencia cancelada";
                _progress = 1f;
                _isDone = true;
            }

            _bytes = [];
            _text = null;
        }

        _cancel.Cancel();
    }

    private static string DecodeUtf8(byte[] body)
    {
        var preamble = Encoding.UTF8.Preamble;
        var start = body.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return Encoding.UTF8.GetString(body, start, body.Length - start);
    }

    internal static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";

    internal static string Describe(Exception e)
    {
        // HttpClient often says only "see inner exception"; the inner one names the real cause.
        var message = e.Message;
        if (e.InnerException is { } inner && !message.Contains(inner.Message, StringComparison.Ordinal))
        {
            message += " " + inner.Message;
        }

        return "Fallo de la conexión: " + message;
    }

    private async Task RunAsync(HttpClient client, HttpRequestMessage request, bool keepBodyOnError, Limits limits, HostSlots slots)
    {
        var idleTimeout = limits.Idle;
        using var overall = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        if (limits.Overall is { } limit)
        {
            overall.CancelAfter(limit);
        }

        using var idle = CancellationTokenSource.CreateLinkedTokenSource(overall.Token);
        var headersArrived = false;
        try
        {
            using (request)
            {
                // The wait for a slot counts against the whole exchange only: the idle time-out starts with the request.
                using var slot = await slots.EnterAsync(request.RequestUri!, overall.Token).ConfigureAwait(false);
                idle.CancelAfter(idleTimeout);
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
                headersArrived = true;
                _statusCode = (int)response.StatusCode;
                var failure = _statusCode >= 400
                    ? $"HTTP {_statusCode} {response.ReasonPhrase}".TrimEnd()
                    : null;
                if (failure is not null && !keepBodyOnError)
                {
                    Finish(failure, []);
                    return;
                }

                var body = await ReadBodyAsync(response, idle, idleTimeout, limits.Body).ConfigureAwait(false);
                Finish(failure, body);
            }
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            // Disposed: the outcome was already published by Dispose.
        }
        catch (OperationCanceledException) when (overall.IsCancellationRequested)
        {
            Finish($"Tiempo de espera agotado: el intercambio con el servidor superó {Seconds(limits.Overall!.Value)}", []);
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested)
        {
            Finish(headersArrived
                ? $"Tiempo de espera agotado: el servidor dejó de enviar datos durante {Seconds(idleTimeout)}"
                : $"Tiempo de espera agotado: el servidor no respondió en {Seconds(idleTimeout)}", []);
        }
        catch (OperationCanceledException)
        {
            // Nothing of ours was cancelled: the handler's connect time-out ran out.
            Finish($"Tiempo de espera agotado: no se pudo conectar con {request.RequestUri?.Authority} en {Seconds(limits.Connect)}", []);
        }
        catch (BodyTooLargeException e)
        {
            // The response is let go unread: the handler drains a little of the rest at most, then drops the connection.
            Finish("Respuesta demasiado grande: " + e.Message, []);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            Finish(Describe(e), []);
        }
        catch (Exception e)
        {
            Finish($"Fallo de la transferencia: {e.Message}", []);
        }
    }

    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, CancellationTokenSource idle, TimeSpan idleTimeout, long cap)
    {
        cap = Math.Min(cap, Array.MaxLength);
        var length = response.Content.Headers.ContentLength;
        if (length > cap)
        {
            throw new BodyTooLargeException($"la respuesta anuncia {length} bytes y el límite para ella es {cap}");
        }

        // One byte past the cap is room to see that an unannounced body goes on.
        var buffer = new byte[length is { } known ? (int)known : (int)Math.Min(ReadSize, cap + 1)];
        var filled = 0;
        idle.CancelAfter(idleTimeout);
        await using var stream = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (length is not null)
                {
                    break;
                }

                if (filled > cap)
                {
                    throw new BodyTooLargeException($"la respuesta pasa del límite de {cap} bytes");
                }

                Array.Resize(ref buffer, (int)Math.Min(cap + 1, buffer.Length * 2L));
            }

            idle.CancelAfter(idleTimeout);
            var read = await stream.ReadAsync(buffer.AsMemory(filled, Math.Min(ReadSize, buffer.Length - filled)), idle.Token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            filled += read;
            if (length > 0)
            {
                _progress = (float)filled / length.Value;
            }
        }

        if (length is not null && filled < length)
        {
            throw new IOException($"la respuesta terminó tras {filled} de {length} bytes");
        }

        if (filled > cap)
        {
            throw new BodyTooLargeException($"la respuesta pasa del límite de {cap} bytes");
        }

        return filled == buffer.Length ? buffer : buffer[..filled];
    }

    private void Finish(string? failure, byte[] body)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _error = failure;
            _bytes = body;
            _progress = 1f;
            _isDone = true;
        }
    }

    /// <summary>
    /// The bounds of one transfer: connect, idle between reads, optionally the whole exchange, and the longest body
    /// kept in memory.
    /// </summary>
    internal readonly record struct Limits(TimeSpan Connect, TimeSpan Idle, TimeSpan? Overall, long Body);

    private sealed class BodyTooLargeException(string message) : Exception(message);
}
