namespace Velumbra.Shared;

/// <summary>The app's and the service's own files hold accounts, mail and what a person listens to: readable by their user only.</summary>
public static class PrivateModes
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static void File(string path)
    {
        if (!OperatingSystem.IsWindows())
            System.IO.File.SetUnixFileMode(path, FileMode);
    }

    /// <summary>Creates the file empty when missing, else only makes it private; SQLite then gives its journal files the same mode.</summary>
    public static void EnsureFile(string path)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.OpenOrCreate, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = FileMode;
        using (new FileStream(path, options))
        {
        }
        File(path);
    }

    /// <summary>How to open a file for writing so that, when it is created, only its user can read it.</summary>
    public static FileStreamOptions NewFile(System.IO.FileMode mode = System.IO.FileMode.CreateNew, FileShare share = FileShare.None) => OperatingSystem.IsWindows()
        ? new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = share }
        : new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = share, UnixCreateMode = FileMode };

    /// <summary>Creates the folder as private, and makes one left by an earlier run private too.</summary>
    public static void Folder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, FolderMode);
        System.IO.File.SetUnixFileMode(path, FolderMode);
    }
}
