namespace Velumbra.Service.Content;

internal static class FileNames
{
    /// <summary>A bare file name: no separator, no "..", not rooted, not hidden, no control characters.</summary>
    public static bool IsSafe(string name) =>
        name.Length is > 0 and <= 255
        && !name.StartsWith('.')
        && name.IndexOfAny(['/', '\\']) < 0
        && !name.Any(char.IsControl)
        && !Path.IsPathRooted(name);
}
