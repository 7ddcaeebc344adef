namespace Velumbra.Service.Storage;

/// <summary>Writes a file under a temporary name and renames it, so readers never see half a file.</summary>
internal static class AtomicFile
{
    /// <param name="options">How the temporary file is created; by default with the process's usual mode.</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, FileStreamOptions? options = null)
    {
        var temporary = TemporaryNameFor(path);
        try
        {
            using (var stream = new FileStream(temporary, options ?? new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None }))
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

    public static void Copy(string source, string destination) => WriteAllBytes(destination, File.ReadAllBytes(source));

    // A leading dot keeps the half-written file out of directory listings and out of what the service serves.
    private static string TemporaryNameFor(string path) =>
        Path.Combine(Path.GetDirectoryName(path)!, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
}
