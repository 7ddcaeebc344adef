namespace Velumbra.Shared;

/// <summary>Writes a file under a temporary name and renames it, so readers never see half a file.</summary>
public static class AtomicFile
{
    /// <param name="options">How the temporary file is created; by default with the process's usual mode.</param>
    /// <param name="durable">Waits for the disk before the rename, so a power cut leaves the old file or the new one;
    /// without it a cut may leave an empty file, which suits only copies that can be fetched again.</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, FileStreamOptions? options = null, bool durable = true)
    {
        var temporary = TemporaryNameFor(path);
        var moved = false;
        try
        {
            using (var stream = new FileStream(temporary, options ?? new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None }))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: durable);
            }
            File.Move(temporary, path, overwrite: true);
            moved = true;
        }
        finally
        {
            // Only a failed write leaves the temporary file; an unlink of a name that is gone still takes the folder's lock.
            if (!moved)
                File.Delete(temporary);
        }
    }

    public static void Copy(string source, string destination) => WriteAllBytes(destination, File.ReadAllBytes(source));

    /// <summary>How the name of a file still being written ends.</summary>
    public const string TemporaryEnding = ".tmp";

    /// <summary>True for the name of a file <see cref="WriteAllBytes"/> was writing: ".name.(32 hex digits).tmp".</summary>
    public static bool IsTemporaryName(string fileName)
    {
        if (!fileName.StartsWith('.') || !fileName.EndsWith(TemporaryEnding, StringComparison.Ordinal))
            return false;
        var stem = fileName[..^TemporaryEnding.Length];
        var dot = stem.LastIndexOf('.');
        return dot > 1 && stem.Length - dot - 1 == 32 && stem[(dot + 1)..].All(char.IsAsciiHexDigitLower);
    }

    // A leading dot and the ending keep the half-written file out of listings, out of what the service serves and
    // out of the app's stored-episode scan (*.mp3).
    private static string TemporaryNameFor(string path) =>
        Path.Combine(Path.GetDirectoryName(path)!, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}{TemporaryEnding}");
}
