using System.Net.Http.Headers;

namespace Velumbra.Engine.Services.Desktop;

/// <summary>
/// One <see cref="HttpTransfers.GetToFile"/>, run on the thread pool: the body goes in 64 KB reads straight into the
/// partial file, unbuffered, so the file holds exactly what arrived whenever the process stops. The outcome is
/// published once, under a lock.
/// </summary>
internal sealed class FileDownload : IFileDownload, GrowingFileReader.IArrivals
{
    private const int ReadSize = 64 * 1024;

    private readonly Lock _gate = new();
    // Pulsed at every stored read and at the end, for readers of the growing file.
    private readonly object _arrived = new();
    private string _path = "";
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _isDone;
    private volatile float _progress;
    private long _bytesStored;
    private long _length = -1;
    private long _resumedFrom;
    private bool _disposed;
    private string? _error;
    private bool _storageError;

    private FileDownload()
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

    public bool IsStorageError
    {
        get
        {
            lock (_gate)
            {
                return _storageError;
            }
        }
    }

    public float Progress => _progress;

    public long BytesStored => Interlocked.Read(ref _bytesStored);

    public long? Length => Interlocked.Read(ref _length) is var known and >= 0 ? known : null;

    public long ResumedFrom => Interlocked.Read(ref _resumedFrom);

    public static FileDownload Failed(string error, bool storage)
    {
        var download = new FileDownload();
        download.Finish(error, storage);
        return download;
    }

    public static FileDownload Start(HttpClient client, Uri uri, string path, HttpDownload.Limits limits, HostSlots slots)
    {
        var download = new FileDownload { _path = path };
        _ = Task.Run(() => download.RunAsync(client, uri, path, limits, slots));
        return download;
    }

    public GrowingFileReader OpenReader()
    {
        if (Length is not { } length)
            throw new InvalidOperationException("The file can be read while it arrives only once its length is known.");
        return new GrowingFileReader(this, PartialFile.PathOf(_path), _path, length);
    }

    void GrowingFileReader.IArrivals.WaitForMore(long seen, TimeSpan max)
    {
        lock (_arrived)
        {
            if (BytesStored == seen && !_isDone)
                Monitor.Wait(_arrived, max);
        }
    }

    public void Wake()
    {
        lock (_arrived)
            Monitor.PulseAll(_arrived);
    }

    /// <summary>Cancels a running transfer; the partial file and its validator stay for the next attempt.</summary>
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
                _isDone = true;
            }
        }

        _cancel.Cancel();
        Wake();
    }

    private static T Storage<T>(Func<T> action)
    {
        try
        {
            return action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StorageException(e);
        }
    }

    private static void Storage(Action action) => Storage(() =>
    {
        action();
        return 0;
    });

    /// <summary>The partial file of an earlier attempt and its validator, when both are there to continue from.</summary>
    private static Kept? FindKept(string part, string validatorPath)
    {
        try
        {
            var offset = File.Exists(part) ? new FileInfo(part).Length : 0;
            var lines = offset > 0 && File.Exists(validatorPath) ? File.ReadAllLines(validatorPath) : [];
            var validator = lines.Length > 0 ? lines[0].Trim() : "";
            long? total = lines.Length > 1 && long.TryParse(lines[1], out var length) ? length : null;
            return validator.Length > 0 ? new Kept(offset, validator, total) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable leftovers only cost a fresh start, which replaces them.
            return null;
        }
    }

    /// <summary>A strong entity tag, else the last-modified date: what If-Range accepts.</summary>
    private static string? ValidatorOf(HttpResponseMessage response) =>
        response.Headers.ETag is { IsWeak: false } tag ? tag.ToString()
        : response.Content.Headers.LastModified is { } date ? date.ToString("R")
        : null;

    /// <summary>
    /// Whether a 206 continues the kept bytes: it must start where they end, name the validator they were stored
    /// under (a 206 that names none may be any version of the file) and give the same total length.
    /// </summary>
    private static bool Continues(HttpResponseMessage response, Kept kept) =>
        response.Content.Headers.ContentRange is { From: { } from } range && from == kept.Offset
        && ValidatorOf(response) == kept.Validator
        && (kept.Total is not { } total || range.Length is not { } length || length == total);

    private async Task RunAsync(HttpClient client, Uri uri, string path, HttpDownload.Limits limits, HostSlots slots)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        var headersArrived = false;
        try
        {
            var part = PartialFile.PathOf(path);
            var validatorPath = PartialFile.ValidatorOf(path);
            Storage(() => Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!));
            // Held for the whole file, and the wait for it runs no time-out: the idle one starts with each request.
            using var slot = await slots.EnterAsync(uri, _cancel.Token).ConfigureAwait(false);
            var kept = FindKept(part, validatorPath);
            while (true)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                if (kept is { } k)
                {
                    request.Headers.Range = new RangeHeaderValue(k.Offset, null);
                    request.Headers.TryAddWithoutValidation("If-Range", k.Validator);
                }

                headersArrived = false;
                idle.CancelAfter(limits.Idle);
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
                headersArrived = true;
                var status = (int)response.StatusCode;
                if (kept is { } asked && (status == 416 || (status == 206 && !Continues(response, asked))))
                {
                    // The kept bytes are not a start of what the server has now: ask again for the whole file.
                    kept = null;
                    continue;
                }

                if (status >= 400)
                {
                    Finish($"HTTP {status} {response.ReasonPhrase}".TrimEnd(), storage: false);
                    return;
                }

                if (status == 206 && kept is null)
                {
                    Finish("Fallo de la transferencia: el servidor envió una parte del archivo sin que se le pidiera", storage: false);
                    return;
                }

                if (status != 206)
                {
                    // The whole body: the server did not take up the range (or its validator no longer matched).
                    kept = null;
                }

                await ReceiveAsync(response, kept, part, validatorPath, path, idle, limits).ConfigureAwait(false);
                Finish(null, storage: false);
                return;
            }
        }
        catch (TooLargeException e)
        {
            // Not the start of any file worth continuing: the bytes kept so far go with it.
            DeleteQuietly(PartialFile.PathOf(path));
            DeleteQuietly(PartialFile.ValidatorOf(path));
            Finish("Respuesta demasiado grande: " + e.Message, storage: false);
        }
        catch (StorageException e)
        {
            Finish("No se pudo guardar en este equipo: " + e.InnerException!.Message, storage: true);
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            // Disposed: the outcome was already published by Dispose.
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested)
        {
            Finish(headersArrived
                ? $"Tiempo de espera agotado: el servidor dejó de enviar datos durante {HttpDownload.Seconds(limits.Idle)}"
                : $"Tiempo de espera agotado: el servidor no respondió en {HttpDownload.Seconds(limits.Idle)}", storage: false);
        }
        catch (OperationCanceledException)
        {
            Finish($"Tiempo de espera agotado: no se pudo conectar con {uri.Authority} en {HttpDownload.Seconds(limits.Connect)}", storage: false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            Finish(HttpDownload.Describe(e), storage: false);
        }
        catch (Exception e)
        {
            Finish($"Fallo de la transferencia: {e.Message}", storage: false);
        }
    }

    private async Task ReceiveAsync(HttpResponseMessage response, Kept? kept, string part, string validatorPath, string path,
        CancellationTokenSource idle, HttpDownload.Limits limits)
    {
        var idleTimeout = limits.Idle;
        long offset = 0;
        long? total = response.Content.Headers.ContentLength;
        if (kept is { } resumed)
        {
            offset = resumed.Offset;
            total = response.Content.Headers.ContentRange?.Length ?? resumed.Total ?? offset + total;
        }
        else
        {
            // The old validator goes before the old bytes, so a stop in between never pairs new bytes with it.
            Storage(() => File.Delete(validatorPath));
        }

        if (total > limits.Body)
        {
            throw new TooLargeException($"la respuesta anuncia {total} bytes y el límite para ella es {limits.Body}");
        }

        // Readers of the growing file may open it beside this writer.
        using var file = Storage(() => new FileStream(part, offset == 0 ? FileMode.Create : FileMode.Open, FileAccess.Write, FileShare.Read, bufferSize: 0));
        // Told only once the file is there with its kept bytes, so a reader never opens an older file of that name.
        Interlocked.Exchange(ref _resumedFrom, offset);
        Interlocked.Exchange(ref _bytesStored, offset);
        Interlocked.Exchange(ref _length, total ?? -1);
        if (kept is null && ValidatorOf(response) is { } validator)
        {
            // The total goes with it, so a resume is checked against the length this version had.
            Storage(() => File.WriteAllText(validatorPath, total is { } length ? $"{validator}\n{length}" : validator));
        }

        Storage(() => file.Seek(offset, SeekOrigin.Begin));
        var stored = offset;
        var buffer = new byte[ReadSize];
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

            if (stored + read > limits.Body)
            {
                throw new TooLargeException($"la respuesta pasa del límite de {limits.Body} bytes");
            }

            if (stored + read > total)
            {
                throw new TooLargeException($"llegaron más bytes de los {total} que anunció el servidor");
            }

            Storage(() => file.Write(buffer, 0, read));
            stored += read;
            Interlocked.Exchange(ref _bytesStored, stored);
            if (total > 0)
            {
                _progress = (float)((double)stored / total.Value);
            }

            Wake();
        }

        if (total is { } whole && stored < whole)
        {
            throw new IOException($"la respuesta terminó tras {stored} de {whole} bytes");
        }

        Storage(() =>
        {
            file.Flush(flushToDisk: true);
            file.Dispose();
            File.Move(part, path, overwrite: true);
            File.Delete(validatorPath);
        });
    }

    private void Finish(string? failure, bool storage)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _error = failure;
            _storageError = storage;
            if (failure is null)
            {
                _progress = 1f;
            }

            _isDone = true;
        }

        Wake();
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover partial file is swept at the next start.
        }
    }

    private readonly record struct Kept(long Offset, string Validator, long? Total);

    private sealed class TooLargeException(string message) : Exception(message);

    /// <summary>A failure of this computer's storage, told apart from the transfer's own.</summary>
    private sealed class StorageException(Exception inner) : Exception(inner.Message, inner);
}
