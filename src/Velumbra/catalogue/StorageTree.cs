using System.Buffers;
using System.Globalization;
using Velumbra.Shared;

namespace Velumbra.Catalogue;

/// <summary>
/// The folders and files kept below the data root, the refusal of names that would leave their folder, and writes
/// that go to a temporary name first (<see cref="AtomicFile"/>), so a crash never leaves half a file under its real name.
/// </summary>
public static class StorageTree
{
    public const string Catalogo = "ControlContenido.json";
    public const string FotosMiniatura = "FotosMiniatura/";
    public const string FotosPortada = "FotosPortada/";
    public const string Audios = "Audios/";
    public const string Tmp = "tmp/";

    /// <summary>The file an episode that is not stored is played from, in <see cref="Tmp"/>; each temporary play replaces it.</summary>
    public const string PodcastTmp = "PodcastTmp.mp3";

    /// <summary>The name a stored episode has in <see cref="Audios"/>: its number in the catalogue, as the service names it.</summary>
    public static string StoredEpisode(int episodeNumber) => string.Create(CultureInfo.InvariantCulture, $"Podcast{episodeNumber}.mp3");

    /// <summary>The data root relative to the persistent data directory.</summary>
    public const string Saves = "Saves/";

    /// <summary>The data root: the persistent data directory followed by "/Saves/".</summary>
    public static string DataRoot(string persistentDataDirectory) => persistentDataDirectory + "/" + Saves;

    /// <summary>
    /// True for a name that stays in its folder: not empty, no separator of either kind, no NUL, not "." or "..",
    /// neither rooted nor drive-qualified. Dots inside a name ("foto..1.png") are ordinary characters. A name from
    /// the catalogue goes into a path only after this check.
    /// </summary>
    public static bool IsSafeName(string name) =>
        name.Length > 0
        && name.IndexOfAny(['/', '\\', '\0']) < 0
        && name is not ("." or "..")
        && !(name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]));

    /// <summary>The log line that says a catalogue name was refused.</summary>
    public static string Refusal(string name) => "nombre de archivo rechazado: " + name;

    /// <summary>
    /// <see cref="AtomicFile.WriteAllBytes"/> on a worker: each write waits for the disk, and a thousand of them in one
    /// frame would stop the frame for most of a second. A file that holds these bytes already is left as it is.
    /// </summary>
    public static Task WriteAtomicallyAsync(string path, byte[] bytes) => Task.Run(() =>
    {
        if (!HoldsAlready(path, bytes))
            AtomicFile.WriteAllBytes(path, bytes);
    });

    /// <summary>
    /// A picture is written without waiting for the disk: every online load downloads it again, and one lost to a
    /// power cut only leaves its episode without a photo offline, which the load allows. A thousand waits for the
    /// disk took 0.4 s of a 1,000-entry load.
    /// </summary>
    /// <remarks>
    /// One picture at a time: a thousand written side by side queue on their folder's lock in the kernel, spinning on
    /// the workers that the downloads need (1,000 thumbnails arrived in 190–240 ms so, in 150–180 ms one at a time).
    /// </remarks>
    public static async Task WritePictureAsync(string path, byte[] bytes)
    {
        await PictureWriter.WaitAsync().ConfigureAwait(false);
        try
        {
            // Looked at by the one writer too: a lookup beside the writes takes the folder lock they queue on.
            await Task.Run(() =>
            {
                if (!HoldsAlready(path, bytes))
                    AtomicFile.WriteAllBytes(path, bytes, durable: false);
            }).ConfigureAwait(false);
        }
        finally
        {
            PictureWriter.Release();
        }
    }

    private static readonly SemaphoreSlim PictureWriter = new(1, 1);

    /// <summary>
    /// True when the file at <paramref name="path"/> holds exactly <paramref name="bytes"/>. Each online load downloads
    /// the same catalogue and pictures again, and a rename over an existing name makes ext4 write the new file out
    /// first: 1,000 thumbnails stored over their old copies took 150–600 ms, against 100–145 ms into an empty folder
    /// and 22–29 ms to compare.
    /// </summary>
    private static bool HoldsAlready(string path, ReadOnlySpan<byte> bytes)
    {
        // A stat first, so that a first load, which finds no files, throws no exception for each of them.
        var stored = new FileInfo(path);
        if (!stored.Exists || stored.Length != bytes.Length)
            return false;
        byte[]? buffer = null;
        try
        {
            using var file = File.OpenHandle(path);
            buffer = ArrayPool<byte>.Shared.Rent(Math.Min(bytes.Length, 1 << 16));
            for (var offset = 0; offset < bytes.Length;)
            {
                var read = RandomAccess.Read(file, buffer.AsSpan(0, Math.Min(buffer.Length, bytes.Length - offset)), offset);
                if (read == 0 || !buffer.AsSpan(0, read).SequenceEqual(bytes.Slice(offset, read)))
                    return false;
                offset += read;
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Missing or unreadable: the write says what is wrong, if anything.
            return false;
        }
        finally
        {
            if (buffer != null)
                ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
