namespace Velumbra.Engine.Services.Desktop;

/// <summary>
/// Where a file download keeps its bytes until they are whole, and the validator it needs to continue them. The
/// leading dot and the endings keep both out of any listing by the final name's extension.
/// </summary>
public static class PartialFile
{
    public static string PathOf(string path) => Beside(path, ".part");

    /// <summary>
    /// The server's validator (entity tag or last-modified date) of the bytes in <see cref="PathOf"/>, and on a second
    /// line the file's total length when the server gave it.
    /// </summary>
    public static string ValidatorOf(string path) => Beside(path, ".part-validator");

    private static string Beside(string path, string ending) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", "." + Path.GetFileName(path) + ending);
}
