using System.Text;

namespace Velumbra.Engine.Services.Desktop;

/// <summary>
/// A transfer whose body goes to memory: the worker publishes the whole answer once, under the lock, so the main
/// thread sees either the running state or the whole result.
/// </summary>
internal sealed class HttpDownload : Transfer, IDownload
{
    private volatile int _statusCode;
    private byte[] _bytes = [];
    private string? _text;

    private HttpDownload()
    {
    }

    public int StatusCode => _statusCode;

    public byte[] Bytes
    {
        get
        {
            lock (Gate)
            {
                return IsDone ? _bytes : [];
            }
        }
    }

    public string Text
    {
        get
        {
            lock (Gate)
            {
                if (!IsDone)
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
        download.Complete(error, []);
        return download;
    }

    public static HttpDownload Start(HttpClient client, HttpRequestMessage request, bool keepBodyOnError, Limits limits, HostSlots slots)
    {
        var download = new HttpDownload();
        _ = Task.Run(() => download.RunAsync(client, request, keepBodyOnError, limits, slots));
        return download;
    }

    protected override void CancelledLocked() => Progress = 1f;

    // Disposing lets go of the body.
    protected override void DisposedLocked()
    {
        _bytes = [];
        _text = null;
    }

    private static string DecodeUtf8(byte[] body)
    {
        var preamble = Encoding.UTF8.Preamble;
        var start = body.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return Encoding.UTF8.GetString(body, start, body.Length - start);
    }

    private async Task RunAsync(HttpClient client, HttpRequestMessage request, bool keepBodyOnError, Limits limits, HostSlots slots)
    {
        using var overall = CancellationTokenSource.CreateLinkedTokenSource(Cancel.Token);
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
                idle.CancelAfter(limits.Idle);
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
                headersArrived = true;
                _statusCode = (int)response.StatusCode;
                var failure = _statusCode >= 400
                    ? $"HTTP {_statusCode} {response.ReasonPhrase}".TrimEnd()
                    : null;
                if (failure is not null && !keepBodyOnError)
                {
                    Complete(failure, []);
                    return;
                }

                var body = await ReadBodyAsync(response, idle, limits).ConfigureAwait(false);
                Complete(failure, body);
            }
        }
        catch (Exception e)
        {
            // The response is let go unread when too large: the handler drains a little of the rest at most, then
            // drops the connection.
            if (FailureOf(e, request.RequestUri, limits, headersArrived, idle, overall) is { } failure)
            {
                Complete(failure, []);
            }
        }
    }

    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, CancellationTokenSource idle, Limits limits)
    {
        var cap = Math.Min(limits.Body, Array.MaxLength);
        var length = response.Content.Headers.ContentLength;
        CheckAnnounced(length, cap);
        var buffer = new byte[length is { } known ? (int)known : (int)Math.Min(ReadSize, cap)];
        var filled = 0;
        await ReceiveAsync(response, idle, limits.Idle, cap, 0, length, (piece, count) =>
        {
            if (buffer.Length - filled < count)
            {
                Array.Resize(ref buffer, (int)Math.Min(cap, Math.Max(buffer.Length * 2L, filled + (long)count)));
            }

            Array.Copy(piece, 0, buffer, filled, count);
            filled += count;
        }).ConfigureAwait(false);
        return filled == buffer.Length ? buffer : buffer[..filled];
    }

    private void Complete(string? failure, byte[] body) => Finish(failure, () =>
    {
        _bytes = body;
        Progress = 1f;
    });
}
