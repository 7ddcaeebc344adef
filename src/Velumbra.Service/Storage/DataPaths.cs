using Velumbra.Shared;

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

    /// <summary>Creates the folders, with the data folder and the outbox private.</summary>
    public void Create()
    {
        PrivateModes.Folder(Root);
        PrivateModes.Folder(Outbox);
        Directory.CreateDirectory(Content);
    }
}
