using System.Net.Http.Headers;

namespace Velumbra.Engine.Services.Desktop;

/// <summary>
/// A transfer whose body goes to a file (<see cref="HttpTransfers.GetToFile"/>): in 64 KB reads straight into the
/// partial file, unbuffered, so the file holds exactly what arrived whenever the process stops, continued from an
/// earlier attempt when the server agrees, and renamed into place once whole.
/// </summary>
internal sealed class FileDownload : Transfer, IFileDownload, GrowingFileReader.IArrivals
{
    // Pulsed at every stored read and at the end, for readers of the growing file.
    private readonly object _arrived = new();
    private string _path = "";
    private long _bytesStored;
    private long _length = -1;
    private long _resumedFrom;
    private bool _storageError;

    private FileDownload()
    {
    }

    public bool IsStorageError
    {
        get
        {
            lock (Gate)
            {
                return _storageError;
            }
        }
    }

    public long BytesStored => Interlocked.Read(ref _bytesStored);

    public long? Length => Interlocked.Read(ref _length) is var known and >= 0 ? known : null;

    public long ResumedFrom => Interlocked.Read(ref _resumedFrom);

    public static FileDownload Failed(string error, bool storage)
    {
        var download = new FileDownload();
        download.Complete(error, storage);
        return download;
    }

    public static FileDownload Start(HttpClient client, Uri uri, string path, Limits limits, HostSlots slots)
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
            if (BytesStored == seen && !IsDone)
                Monitor.Wait(_arrived, max);
        }
    }

    public void Wake()
    {
        lock (_arrived)
            Monitor.PulseAll(_arrived);
    }

    // Disposing keeps the partial file and its validator for the next attempt; its readers learn of the end.
    protected override void Ended() => Wake();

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

    private async Task RunAsync(HttpClient client, Uri uri, string path, Limits limits, HostSlots slots)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(Cancel.Token);
        var headersArrived = false;
        try
        {
            var part = PartialFile.PathOf(path);
            var validatorPath = PartialFile.ValidatorOf(path);
            Storage(() => Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!));
            // Held for the whole file, and the wait for it runs no time-out: the idle one starts with each request.
            using var slot = await slots.EnterAsync(uri, Cancel.Token).ConfigureAwait(false);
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
                    Complete($"HTTP {status} {response.ReasonPhrase}".TrimEnd(), storage: false);
                    return;
                }

                if (status == 206 && kept is null)
                {
                    Complete("Fallo de la transferencia: el servidor envió una parte del archivo sin que se le pidiera", storage: false);
                    return;
                }

                if (status != 206)
                {
                    // The whole body: the server did not take up the range (or its validator no longer matched).
                    kept = null;
                }

                await ReceiveAsync(response, kept, part, validatorPath, path, idle, limits).ConfigureAwait(false);
                Complete(null, storage: false);
                return;
            }
        }
        catch (StorageException e)
        {
            Complete("No se pudo guardar en este equipo: " + e.InnerException!.Message, storage: true);
        }
        catch (Exception e)
        {
            if (e is TooLargeException)
            {
                // Not the start of any file worth continuing: the bytes kept so far go with it.
                DeleteQuietly(PartialFile.PathOf(path));
                DeleteQuietly(PartialFile.ValidatorOf(path));
            }

            if (FailureOf(e, uri, limits, headersArrived, idle) is { } failure)
            {
                Complete(failure, storage: false);
            }
        }
    }

    private async Task ReceiveAsync(HttpResponseMessage response, Kept? kept, string part, string validatorPath, string path,
        CancellationTokenSource idle, Limits limits)
    {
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

        CheckAnnounced(total, limits.Body);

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
        await ReceiveAsync(response, idle, limits.Idle, limits.Body, offset, total, (piece, count) =>
        {
            Storage(() => file.Write(piece, 0, count));
            Interlocked.Add(ref _bytesStored, count);
            Wake();
        }).ConfigureAwait(false);

        Storage(() =>
        {
            file.Flush(flushToDisk: true);
            file.Dispose();
            File.Move(part, path, overwrite: true);
            File.Delete(validatorPath);
        });
    }

    private void Complete(string? failure, bool storage) => Finish(failure, () =>
    {
        _storageError = storage;
        if (failure is null)
        {
            Progress = 1f;
        }
    });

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

    /// <summary>A failure of this computer's storage, told apart from the transfer's own.</summary>
    private sealed class StorageException(Exception inner) : Exception(inner.Message, inner);
}
