using System.Globalization;

namespace Velumbra.Service.Content;

/// <summary>
/// Catalogue file names by episode number (line k of the catalogue is episode k). The audio name is fixed by the
/// app, which stores and plays "Podcast" + number + ".mp3"; the picture names are this service's own choice.
/// </summary>
internal static class Names
{
    public static string Audio(int episodeNumber) => string.Create(CultureInfo.InvariantCulture, $"Podcast{episodeNumber}.mp3");

    public static string Thumbnail(int episodeNumber, string extension) => string.Create(CultureInfo.InvariantCulture, $"Miniatura{episodeNumber}{extension}");

    public static string Cover(int episodeNumber, string extension) => string.Create(CultureInfo.InvariantCulture, $"Portada{episodeNumber}{extension}");
}
