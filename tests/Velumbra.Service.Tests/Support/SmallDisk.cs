using System.Diagnostics;

namespace Velumbra.Service.Tests.Support;

/// <summary>A small tmpfs mounted for one test, so the disk can really be filled. Needs root.</summary>
internal sealed class SmallDisk : IDisposable
{
    public const string NeedsRoot = "Mounting a small tmpfs to fill needs root; CI runs as root, so there it always runs.";

    private SmallDisk(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public static SmallDisk Mount(int megabytes, string options = "")
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velumbra-small-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m,mode=0700{options}", "tmpfs", path);
        return new SmallDisk(path);
    }

    /// <summary>Writes one file until the disk refuses a single byte more; returns its path, to give the space back.</summary>
    public string Fill()
    {
        var filler = System.IO.Path.Combine(Path, "relleno");
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        foreach (var size in new[] { 1 << 20, 64 << 10, 4 << 10, 1 })
        {
            var block = new byte[size];
            try
            {
                while (true)
                    stream.Write(block);
            }
            catch (IOException)
            {
                // Full at this size; the smaller blocks take what is left.
            }
        }
        return filler;
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Lazy: a handle some pool still holds must not leave the mount behind.
        Run("umount", "-l", Path);
        Directory.Delete(Path);
    }

    private static void Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true })!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed: {errors}");
    }
}

/// <summary>A test that mounts a file system; skipped, saying why, when not run as root.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!Environment.IsPrivilegedProcess)
            Skip = SmallDisk.NeedsRoot;
    }
}

/// <summary>
/// Tests that clear SQLite's connection pools (which closes every database of the process and removes its journal
/// files) and tests that look at those files run one after another.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SqlitePoolsCollection
{
    public const string Name = "SQLite pools";
}
