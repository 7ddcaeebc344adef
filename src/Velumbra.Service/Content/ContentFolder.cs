using Velumbra.Shared;

namespace Velumbra.Service.Content;

/// <summary>The published content: the catalogue file and one folder per kind of file it names.</summary>
internal sealed class ContentFolder(string root)
{
    public const string CatalogueName = ServicePaths.CatalogueName;
    public const string ThumbnailsName = ServicePaths.ThumbnailsFolder;
    public const string CoversName = ServicePaths.CoversFolder;
    public const string AudioName = ServicePaths.AudioFolder;

    /// <summary>The address path under which an episode file is published, relative to the service's origin.</summary>
    public const string AudioAddressPrefix = ServicePaths.Audio;

    public string Root { get; } = Path.GetFullPath(root);
    public string Catalogue => Path.Combine(Root, CatalogueName);
    public string Thumbnails => Path.Combine(Root, ThumbnailsName);
    public string Covers => Path.Combine(Root, CoversName);
    public string Audio => Path.Combine(Root, AudioName);

    public void CreateFolders()
    {
        Directory.CreateDirectory(Thumbnails);
        Directory.CreateDirectory(Covers);
        Directory.CreateDirectory(Audio);
    }

    public bool IsEmpty => !Directory.Exists(Root) || !Directory.EnumerateFileSystemEntries(Root).Any();

    /// <summary>
    /// The path of a named file in one of the folders, or null when the name could leave the folder or
    /// names a hidden file (half-written files are hidden until renamed).
    /// </summary>
    public string? Resolve(string folder, string name) => FileNames.IsSafe(name) ? Path.Combine(Root, folder, name) : null;
}
