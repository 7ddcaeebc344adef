using Microsoft.Data.Sqlite;

namespace Velumbra.Service.Storage;

/// <summary>Recognises a write that failed for want of space, in the database or in a file.</summary>
internal static class DiskFull
{
    private const int SqliteFull = 13;
    private const int NoSpace = 28;
    private const int WindowsDiskFull = unchecked((int)0x80070070);
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);

    public static bool Is(Exception e) => e switch
    {
        SqliteException sqlite => sqlite.SqliteErrorCode == SqliteFull,
        IOException io => io.HResult is NoSpace or WindowsDiskFull or WindowsHandleDiskFull,
        _ => e.InnerException is { } inner && Is(inner),
    };
}
