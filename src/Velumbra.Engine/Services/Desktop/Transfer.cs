using System.Globalization;

namespace Velumbra.Engine.Services.Desktop;

/// <summary>
/// One transfer of <see cref="HttpTransfers"/>, run on the thread pool and polled from the main thread: the lock under
/// which its outcome is published once, its progress, its cancellation and disposal, the reading of a body and how a
/// failure of the exchange reads in the log. A subclass says only where the body goes and what completes it.
/// </summary>
internal abstract class Transfer : ITransferSignals, IDisposable
{
    protected const int ReadSize = 64 * 1024;

    protected readonly Lock Gate = new();
    protected readonly CancellationTokenSource Cancel = new();
    private volatile bool _isDone;
    private volatile float _progress;
    private bool _disposed;
    private string? _error;
    private Action? _ended;
    private Action? _moved;
    private int _signalledHundredths;

    public bool IsDone => _isDone;

    public string? Error
    {
        get
        {
            lock (Gate)
            {
                return _error;
            }
        }
    }

    public float Progress
    {
        get => _progress;
        protected set => _progress = value;
    }

    public void OnEnd(Action ended) => Keep(ref _ended, ended);

    public void OnProgress(Action moved) => Keep(ref _moved, moved);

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

    /// <summary>Cancels a running transfer (closing its connection); what it published stays readable unless the subclass lets it go.</summary>
    public void Dispose()
    {
        lock (Gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            if (!_isDone)
            {
                _error = "Transferencia cancelada";
                CancelledLocked();
                _isDone = true;
            }

            DisposedLocked();
        }

        Cancel.Cancel();
        Ended();
        Signal(ended: true);
    }

    /// <summary>Publishes the outcome, with what <paramref name="publishLocked"/> sets under the lock; nothing once disposed.</summary>
    protected void Finish(string? failure, Action? publishLocked = null)
    {
        lock (Gate)
        {
            if (_disposed)
            {
                return;
            }

            _error = failure;
            publishLocked?.Invoke();
            _isDone = true;
        }

        Ended();
        Signal(ended: true);
    }

    /// <summary>Under the lock, when a transfer still running is disposed.</summary>
    protected virtual void CancelledLocked()
    {
    }

    /// <summary>Under the lock, once, when the transfer is disposed.</summary>
    protected virtual void DisposedLocked()
    {
    }

    /// <summary>After the outcome is published, by <see cref="Finish"/> or <see cref="Dispose"/>.</summary>
    protected virtual void Ended()
    {
    }

    // A callback for the next signal; at once when the transfer is over, as no signal will come.
    private void Keep(ref Action? callbacks, Action callback)
    {
        lock (Gate)
        {
            if (!_isDone)
            {
                callbacks += callback;
                return;
            }
        }

        callback();
    }

    // Hands the waiting callbacks their call, outside the lock: one may start the next wait at once.
    private void Signal(bool ended)
    {
        Action? callbacks;
        lock (Gate)
        {
            callbacks = _moved;
            _moved = null;
            if (ended)
            {
                callbacks += _ended;
                _ended = null;
            }
        }

        callbacks?.Invoke();
    }

    /// <summary>
    /// The log's text for a failure of the exchange with <paramref name="uri"/>; null when the transfer was disposed,
    /// whose outcome <see cref="Dispose"/> published.
    /// </summary>
    protected string? FailureOf(Exception e, Uri? uri, Limits limits, bool headersArrived, CancellationTokenSource idle, CancellationTokenSource? overall = null) =>
        e switch
        {
            OperationCanceledException when Cancel.IsCancellationRequested => null,
            OperationCanceledException when overall?.IsCancellationRequested == true =>
                $"Tiempo de espera agotado: el intercambio con el servidor superó {Seconds(limits.Overall!.Value)}",
            OperationCanceledException when idle.IsCancellationRequested => headersArrived
                ? $"Tiempo de espera agotado: el servidor dejó de enviar datos durante {Seconds(limits.Idle)}"
                : $"Tiempo de espera agotado: el servidor no respondió en {Seconds(limits.Idle)}",
            // Nothing of ours was cancelled: the handler's connect time-out ran out.
            OperationCanceledException => $"Tiempo de espera agotado: no se pudo conectar con {uri?.Authority} en {Seconds(limits.Connect)}",
            TooLargeException => "Respuesta demasiado grande: " + e.Message,
            HttpRequestException or IOException => Describe(e),
            _ => $"Fallo de la transferencia: {e.Message}",
        };

    /// <summary>Fails before reading when the server announces more than <paramref name="cap"/> bytes.</summary>
    protected static void CheckAnnounced(long? total, long cap)
    {
        if (total > cap)
        {
            throw new TooLargeException($"la respuesta anuncia {total} bytes y el límite para ella es {cap}");
        }
    }

    /// <summary>
    /// Reads the body in pieces into <paramref name="store"/>, counting from the <paramref name="stored"/> bytes already
    /// there towards <paramref name="total"/> (when known) for the progress. The idle time-out restarts at each read. A
    /// body past <paramref name="cap"/> or past the announced total stops there; one short of the total fails.
    /// </summary>
    /// <returns>The bytes stored, those there before included.</returns>
    protected async Task<long> ReceiveAsync(HttpResponseMessage response, CancellationTokenSource idle, TimeSpan idleTimeout, long cap, long stored, long? total,
        Action<byte[], int> store)
    {
        var buffer = new byte[ReadSize];
        // The headers have come, with the length a waiting loop may need.
        Signal(ended: false);
        idle.CancelAfter(idleTimeout);
        await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
        while (true)
        {
            idle.CancelAfter(idleTimeout);
            var read = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            if (stored + read > cap)
            {
                throw new TooLargeException($"la respuesta pasa del límite de {cap} bytes");
            }

            if (stored + read > total)
            {
                throw new TooLargeException($"llegaron más bytes de los {total} que anunció el servidor");
            }

            store(buffer, read);
            stored += read;
            if (total > 0)
            {
                _progress = (float)((double)stored / total.Value);
                if ((int)(_progress * 100) != _signalledHundredths)
                {
                    _signalledHundredths = (int)(_progress * 100);
                    Signal(ended: false);
                }
            }
        }

        if (total is { } whole && stored < whole)
        {
            throw new IOException($"la respuesta terminó tras {stored} de {whole} bytes");
        }

        return stored;
    }

    /// <summary>
    /// The bounds of one transfer: connect, idle between reads, optionally the whole exchange, and the longest body
    /// kept.
    /// </summary>
    internal readonly record struct Limits(TimeSpan Connect, TimeSpan Idle, TimeSpan? Overall, long Body);

    /// <summary>A body longer than its cap, or than the server announced.</summary>
    protected sealed class TooLargeException(string message) : Exception(message);
}
