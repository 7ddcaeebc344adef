using Velumbra.Service.Content;
using Velumbra.Service.Records;
using Velumbra.Shared;

namespace Velumbra.Service.Publishing;

/// <summary>
/// Appends the next episode to a content folder: copies its files under their catalogue names, measures the
/// audio, checks the pictures, then rewrites the catalogue with one more line.
/// </summary>
internal static class EpisodePublisher
{
    public sealed record Result(ContenidoListaAudios? Entry, IReadOnlyList<string> Faults);

    public static Result Add(ContentFolder content, NewEpisode episode, TimeProvider time)
    {
        var lines = File.Exists(content.Catalogue) ? CatalogueFile.ReadLines(File.ReadAllBytes(content.Catalogue)) : [];
        if (lines.Count > 0 && CatalogueValidator.Validate(content) is { Count: > 0 } existing)
            return new Result(null, ["El catálogo actual tiene errores; corríjalos antes de añadir un episodio:", .. existing]);

        var faults = new List<string>();
        foreach (var (option, value) in new[]
                 {
                     ("--title", episode.Title), ("--guest", episode.Guest), ("--description", episode.Description),
                     ("--summary", episode.Summary),
                 })
        {
            if (value.Trim().Length == 0)
                faults.Add($"Falta {option}");
        }

        TimeSpan? duration = null;
        if (!File.Exists(episode.Mp3))
            faults.Add($"--mp3: no existe el archivo {episode.Mp3}");
        else if ((duration = Mp3Info.Duration(File.ReadAllBytes(episode.Mp3))) is null)
            faults.Add($"--mp3: {episode.Mp3} no contiene audio MP3");

        if (ImageRules.Check(episode.Thumbnail, "--thumbnail", ImageRules.ThumbnailSide, ImageRules.ThumbnailSide, out var thumbnail) is { } thumbnailFault)
            faults.Add(thumbnailFault);

        var cover = default(ImageHeader.Size);
        if (episode.Cover is not null)
        {
            if (ImageRules.Check(episode.Cover, "--cover", ImageRules.CoverWidth, ImageRules.CoverHeight, out cover) is { } coverFault)
                faults.Add(coverFault);
        }
        else if (lines.Count == 0)
            faults.Add("Falta --cover: el primer episodio necesita una portada");

        if (faults.Count > 0)
            return new Result(null, faults);

        var number = lines.Count + 1;
        content.CreateFolders();
        var entry = new ContenidoListaAudios
        {
            idPodcast = number - 1,
            tituloPodcast = episode.Title.Trim(),
            entrevistado = episode.Guest.Trim(),
            descripcion = episode.Description.Trim(),
            descripcionResumida = episode.Summary.Trim(),
            fecha = episode.Date?.Trim() is { Length: > 0 } date ? date : CatalogueDate.Text(DateOnly.FromDateTime(time.GetLocalNow().DateTime)),
            duracion = Mp3Info.DurationText(duration!.Value),
            nombreFotoChica = Names.Thumbnail(number, thumbnail.Extension),
            // Only the latest line's cover is shown, so an episode without a picture of its own keeps the current one.
            nombreFotoGrande = episode.Cover is null ? LatestCover(lines) : Names.Cover(number, cover.Extension),
            audioNombre = Names.Audio(number),
        };
        entry.audioURL = ContentFolder.AudioAddressPrefix + entry.audioNombre;

        // Files first, catalogue last: the new line only appears once everything it names is in place.
        AtomicFile.Copy(episode.Mp3, Path.Combine(content.Audio, entry.audioNombre));
        AtomicFile.Copy(episode.Thumbnail, Path.Combine(content.Thumbnails, entry.nombreFotoChica));
        if (episode.Cover is not null)
            AtomicFile.Copy(episode.Cover, Path.Combine(content.Covers, entry.nombreFotoGrande));
        CatalogueFile.Write(content.Catalogue, [.. lines, FlatJson.Write(entry)]);
        return new Result(entry, []);
    }

    private static string LatestCover(List<string> lines)
    {
        FlatJson.TryRead<ContenidoListaAudios>(System.Text.Encoding.UTF8.GetBytes(lines[^1]), out var latest, out _);
        return latest.nombreFotoGrande;
    }
}
