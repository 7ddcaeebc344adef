namespace Velumbra.Catalogue;

/// <summary>
/// The folders and files kept below the data root, the refusal of names that would leave their folder, and writes
/// that go to a temporary name first, so a crash never leaves half a file under its real name.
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

    /// <summary>The data root relative to the persistent data directory.</summary>
    public const string Saves = "Saves/";

    /// <summary>How the name of a file <see cref="WriteAtomically"/> has not finished ends.</summary>
    public const string TemporaryEnding = ".tmp";

    /// <summary>True for the name of a file <see cref="WriteAtomically"/> was writing: ".name.(32 hex digits).tmp".</summary>
    public static bool IsTemporaryName(string fileName)
    {
        if (!fileName.StartsWith('.') || !fileName.EndsWith(TemporaryEnding, StringComparison.Ordinal))
            return false;
        var stem = fileName[..^TemporaryEnding.Length];
        var dot = stem.LastIndexOf('.');
        return dot > 1 && stem.Length - dot - 1 == 32 && stem[(dot + 1)..].All(char.IsAsciiHexDigitLower);
    }

    /// <summary>The data root: the persistent data directory followed by "/Saves/".</summary>
    public static string DataRoot(string persistentDataDirectory) => persistentDataDirectory + "/" + Saves;

    /// <summary>
    /// True for a plain file name: not empty, no separator of either kind, not "." or "..", nothing rooted. A name
    /// from the catalogue goes into a path only after this check.
    /// </summary>
    public static bool IsSafeName(string name) =>
        name.Length > 0
        && name.IndexOfAny(['/', '\\', '\0']) < 0
        && !name.Contains("..", StringComparison.Ordinal)
        && !Path.IsPathRooted(name)
        && name != ".";

    /// <summary>The log line that says a catalogue name was refused.</summary>
    public static string Refusal(string name) => "nombre de archivo rechazado: " + name;

    /// <summary>
    /// <see cref="WriteAtomically"/> on a worker: each write waits for the disk, and a thousand of them in one frame
    /// would stop the frame for most of a second.
    /// </summary>
    public static Task WriteAtomicallyAsync(string path, byte[] bytes) => Task.Run(() => WriteAtomically(path, bytes));

    /// <summary>Writes the whole of <paramref name="bytes"/> to <paramref name="path"/>, replacing it, through a temporary file beside it.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        // The leading dot and the ending keep the half-written file out of the stored-episode scan (*.mp3).
        var temporary = Path.Combine(Path.GetDirectoryName(path)!, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}{TemporaryEnding}");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }
}
