namespace Velumbra.Service.Storage;

/// <summary>Where each kind of file lives below the data folder.</summary>
internal sealed class DataPaths
{
    public DataPaths(string dataDir)
    {
        Root = Path.GetFullPath(dataDir);
    }

    public string Root { get; }
    public string Database => Path.Combine(Root, "velumbra.db");
    public string Outbox => Path.Combine(Root, "outbox");
    public string Log => Path.Combine(Root, "service.log");
    public string Content => Path.Combine(Root, "contenido");

    /// <summary>
    /// Creates the folders, with the data folder and the outbox private, and makes the database and its journal
    /// files private, also when an earlier run left them readable by others.
    /// </summary>
    public void Create()
    {
        PrivateModes.Folder(Root);
        PrivateModes.Folder(Outbox);
        Directory.CreateDirectory(Content);
        PrivateModes.EnsureFile(Database);
        foreach (var journal in new[] { Database + "-wal", Database + "-shm" }.Where(File.Exists))
            PrivateModes.File(journal);
    }
}
