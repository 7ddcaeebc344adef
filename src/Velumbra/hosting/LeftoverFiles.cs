using Velumbra.Catalogue;
using Velumbra.Engine.Services.Desktop;
using Velumbra.Shared;

namespace Velumbra.Hosting;

/// <summary>
/// Temporary files a killed run left half-written: removed at start, only in the app's own folders (the data tree
/// and the configuration folder), only under the app's own temporary names, and only when written before this run
/// began, so nothing this run writes is touched.
/// </summary>
public static class LeftoverFiles
{
    /// <summary>Deletes the leftovers and returns how many went.</summary>
    public static int Sweep(LaunchOptions options, DateTime runStartedUtc)
    {
        var dataRoot = StorageTree.DataRoot(new XdgDataDirectory(options.DataDir).Path);
        var leftovers = new List<string>();
        if (Directory.Exists(dataRoot))
            leftovers.AddRange(Directory.EnumerateFiles(dataRoot, "*" + AtomicFile.TemporaryEnding, SearchOption.AllDirectories)
                .Where(path => AtomicFile.IsTemporaryName(Path.GetFileName(path))));
        var preferences = Path.Combine(options.ConfigDir, JsonFilePreferences.TemporaryFileName);
        if (File.Exists(preferences))
            leftovers.Add(preferences);

        var swept = 0;
        foreach (var path in leftovers.Where(path => File.GetLastWriteTimeUtc(path) < runStartedUtc))
        {
            try
            {
                File.Delete(path);
                swept++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // One that cannot go now is tried again at the next start.
            }
        }
        return swept;
    }
}
