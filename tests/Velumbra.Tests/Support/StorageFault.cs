using System.Diagnostics;

namespace Velumbra.Tests.Support;

/// <summary>
/// A folder that refuses writes. As root (who writes through any permission) the folder becomes a read-only or a tiny
/// tmpfs mount; otherwise read-only is its permissions, and a full disk cannot be staged.
/// </summary>
public sealed class StorageFault : IDisposable
{
    private readonly string _folder;
    private readonly bool _mounted;

    private StorageFault(string folder, bool mounted)
    {
        _folder = folder;
        _mounted = mounted;
    }

    public static bool CanMount { get; } = Environment.UserName == "root" && File.Exists("/bin/mount") && ProbeMount();

    public static StorageFault ReadOnly(string folder)
    {
        Directory.CreateDirectory(folder);
        if (CanMount)
        {
            Run("mount", "-t", "tmpfs", "-o", "ro,size=1m", "tmpfs", folder);
            return new StorageFault(folder, mounted: true);
        }

        if (OperatingSystem.IsWindows())
            throw new PlatformNotSupportedException("Storage faults are staged with Unix permissions and mounts.");
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new StorageFault(folder, mounted: false);
    }

    /// <summary>A folder that holds <paramref name="kilobytes"/> KB at most.</summary>
    public static StorageFault Full(string folder, int kilobytes)
    {
        if (!CanMount)
            throw new InvalidOperationException("A full folder needs root and mount; leave the case out where StorageFault.CanMount is false.");
        Directory.CreateDirectory(folder);
        Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", folder);
        return new StorageFault(folder, mounted: true);
    }

    public void Dispose()
    {
        if (_mounted)
            Run("umount", "-l", _folder);
        else if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static bool ProbeMount()
    {
        var probe = Directory.CreateTempSubdirectory("velumbra-mount-").FullName;
        try
        {
            Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe);
            Run("umount", probe);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        finally
        {
            Directory.Delete(probe);
        }
    }

    private static void Run(string command, params string[] arguments)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{command} {string.Join(' ', arguments)} failed: {error.Trim()}");
    }
}
