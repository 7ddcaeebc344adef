using Velumbra.Shared;

namespace Velumbra.Service.Publishing;

/// <summary>The picture sizes the app lays out: square thumbnails and a 2:1 cover.</summary>
internal static class ImageRules
{
    public const int ThumbnailSide = 512;
    public const int CoverWidth = 1024;
    public const int CoverHeight = 512;

    /// <summary>The fault in Spanish, or null when the file is a PNG or JPEG of the given size.</summary>
    public static string? Check(string path, string what, int width, int height, out ImageHeader.Size size)
    {
        size = default;
        if (!File.Exists(path))
            return $"{what}: no existe el archivo {path}";
        if (ImageHeader.Read(File.ReadAllBytes(path)) is not { } found)
            return $"{what}: {path} no es una imagen PNG ni JPEG";
        size = found;
        return found.Width == width && found.Height == height
            ? null
            : $"{what}: {Path.GetFileName(path)} mide {found.Width}x{found.Height}; debe medir {width}x{height} píxeles";
    }
}
