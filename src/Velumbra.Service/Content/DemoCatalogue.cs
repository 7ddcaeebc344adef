using System.Globalization;
using Velumbra.Service.Records;
using Velumbra.Shared;

namespace Velumbra.Service.Content;

/// <summary>
/// Fills an empty content folder with a demo catalogue, so a fresh install shows real episodes. The shipped demo
/// MP3s are reused in turn; every entry gets its own generated thumbnail and cover.
/// </summary>
internal static class DemoCatalogue
{
    public static string ShippedAudioFolder => Path.Combine(AppContext.BaseDirectory, "DemoContent");

    /// <summary>Writes the demo when the folder is empty; returns the number of entries written.</summary>
    public static int WriteIfEmpty(ContentFolder content, int count, string audioFolder)
    {
        if (count <= 0 || !content.IsEmpty)
            return 0;
        var audio = Directory.Exists(audioFolder)
            ? Directory.GetFiles(audioFolder, "*.mp3").Order(StringComparer.Ordinal).ToArray()
            : [];
        if (audio.Length == 0)
            throw new FileNotFoundException($"No demo MP3 files in {audioFolder}; rebuild the service so DemoContent is copied, or set the demo episode count to 0.");

        // Built beside the real folder and moved in at the end, so a crash never leaves half a demo behind.
        var staging = new ContentFolder(content.Root + ".staging");
        if (Directory.Exists(staging.Root))
            Directory.Delete(staging.Root, recursive: true);
        staging.CreateFolders();

        var lines = new List<string>();
        var firstDate = new DateOnly(2025, 1, 8);
        for (var k = 1; k <= count; k++)
        {
            var episode = DemoTexts.Episodes[(k - 1) % DemoTexts.Episodes.Count];
            var round = (k - 1) / DemoTexts.Episodes.Count;
            var source = audio[(k - 1) % audio.Length];
            var entry = new ContenidoListaAudios
            {
                idPodcast = k - 1,
                tituloPodcast = round == 0 ? episode.Titulo : string.Create(CultureInfo.InvariantCulture, $"{episode.Titulo} ({round + 1}.ª parte)"),
                entrevistado = episode.Entrevistado,
                descripcion = episode.Descripcion,
                descripcionResumida = episode.Resumen,
                fecha = CatalogueDate.Text(firstDate.AddDays(14 * (k - 1))),
                duracion = Mp3Info.DurationText(Mp3Info.Duration(File.ReadAllBytes(source))
                    ?? throw new InvalidDataException($"{source} holds no MP3 audio frames; run tools/make-demo-audio.sh again.")),
                nombreFotoChica = Names.Thumbnail(k, ".png"),
                nombreFotoGrande = Names.Cover(k, ".png"),
                audioNombre = Names.Audio(k),
            };
            entry.audioURL = ContentFolder.AudioAddressPrefix + entry.audioNombre;
            AtomicFile.Copy(source, Path.Combine(staging.Audio, entry.audioNombre));
            lines.Add(FlatJson.Write(entry));
        }
        // Drawing and compressing the pictures is most of the first start's cost; the entries are independent.
        Parallel.For(1, count + 1, k =>
        {
            AtomicFile.WriteAllBytes(Path.Combine(staging.Thumbnails, Names.Thumbnail(k, ".png")), DemoArt.Thumbnail(k));
            AtomicFile.WriteAllBytes(Path.Combine(staging.Covers, Names.Cover(k, ".png")), DemoArt.Cover(k));
        });
        CatalogueFile.Write(staging.Catalogue, lines);

        if (Directory.Exists(content.Root))
            Directory.Delete(content.Root);
        Directory.Move(staging.Root, content.Root);
        return count;
    }
}
