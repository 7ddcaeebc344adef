using System.Globalization;

namespace Velumbra.Service.Storage.Sqlite;

/// <summary>Moves a damaged database file (or a folder in its place) aside, under its name and the time, with its journals.</summary>
internal static class SqliteSetAside
{
    /// <summary>Returns where the file went.</summary>
    public static string Move(string path, TimeProvider time)
    {
        var stamp = time.GetLocalNow().ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.apartada-{stamp}";
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = $"{path}.apartada-{stamp}-{n}";
        if (Directory.Exists(path))
            Directory.Move(path, aside);
        else
            File.Move(path, aside);
        foreach (var journal in SqliteStorage.Journals)
        {
            if (File.Exists(path + journal))
                File.Move(path + journal, aside + journal);
        }

        return aside;
    }
}
