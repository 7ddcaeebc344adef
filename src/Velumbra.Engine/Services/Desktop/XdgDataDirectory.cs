namespace Velumbra.Engine.Services.Desktop;

/// <summary>The persistent data directory of the desktop: a setting when given, else the XDG data folder.</summary>
public sealed class XdgDataDirectory : IDataDirectory
{
    public XdgDataDirectory(string? setting = null)
    {
        Path = XdgFolders.Data(setting);
    }

    public string Path { get; }
}
