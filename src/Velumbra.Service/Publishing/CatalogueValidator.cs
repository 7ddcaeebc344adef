using System.Text;
using System.Text.Json;
using Velumbra.Service.Content;
using Velumbra.Service.Records;

namespace Velumbra.Service.Publishing;

/// <summary>Checks a content folder line by line and names every fault, in Spanish, for the publisher.</summary>
internal static class CatalogueValidator
{
    private static readonly IReadOnlyList<string> Keys = FlatJson.FieldNames<ContenidoListaAudios>();

    public static List<string> Validate(ContentFolder content)
    {
        var faults = new List<string>();
        if (!File.Exists(content.Catalogue))
        {
            faults.Add($"No existe el catálogo {content.Catalogue}");
            return faults;
        }
        var bytes = File.ReadAllBytes(content.Catalogue);
        if (bytes.AsSpan().IndexOf((byte)'\r') >= 0)
            faults.Add("El catálogo tiene finales de línea CR: cada línea debe terminar solo en LF");
        var lines = CatalogueFile.ReadLines(bytes);
        if (lines.Count == 0)
            faults.Add("El catálogo está vacío: debe tener al menos una línea");
        for (var i = 0; i < lines.Count; i++)
            faults.AddRange(CheckLine(content, lines[i], i + 1).Select(fault => $"línea {i + 1}: {fault}"));
        return faults;
    }

    private static IEnumerable<string> CheckLine(ContentFolder content, string line, int number)
    {
        if (line.Trim().Length == 0)
        {
            yield return "está vacía";
            yield break;
        }
        if (!FlatJson.TryRead<ContenidoListaAudios>(Encoding.UTF8.GetBytes(line), out var entry, out var problem))
        {
            yield return $"no es un registro válido: {problem}";
            yield break;
        }
        foreach (var fault in CheckKeys(line))
            yield return fault;

        if (entry.idPodcast != number - 1)
            yield return $"idPodcast vale {entry.idPodcast}; en la línea {number} debe valer {number - 1}";
        if (entry.audioNombre != Names.Audio(number))
            yield return $"audioNombre es «{entry.audioNombre}»; en la línea {number} debe ser «{Names.Audio(number)}»";
        foreach (var (key, value) in Texts(entry))
        {
            if (value.Trim().Length == 0)
                yield return $"{key} está vacío";
        }

        foreach (var fault in CheckFile(content, ContentFolder.ThumbnailsName, "nombreFotoChica", entry.nombreFotoChica,
                     ImageRules.ThumbnailSide, ImageRules.ThumbnailSide))
            yield return fault;
        foreach (var fault in CheckFile(content, ContentFolder.CoversName, "nombreFotoGrande", entry.nombreFotoGrande,
                     ImageRules.CoverWidth, ImageRules.CoverHeight))
            yield return fault;
        foreach (var fault in CheckAudio(content, entry))
            yield return fault;
    }

    private static IEnumerable<string> CheckKeys(string line)
    {
        using var document = JsonDocument.Parse(line);
        var present = document.RootElement.EnumerateObject().Select(p => p.Name).ToList();
        foreach (var key in present.Where(k => !Keys.Contains(k)).Distinct())
            yield return $"clave desconocida «{key}»";
        foreach (var key in Keys.Where(k => !present.Contains(k)))
            yield return $"falta la clave «{key}»";
        var known = present.Where(Keys.Contains).ToList();
        if (known.Count == Keys.Count && !known.SequenceEqual(Keys))
            yield return "las claves no siguen el orden " + string.Join(", ", Keys);
    }

    private static IEnumerable<(string Key, string Value)> Texts(ContenidoListaAudios entry) =>
    [
        ("tituloPodcast", entry.tituloPodcast), ("entrevistado", entry.entrevistado), ("descripcion", entry.descripcion),
        ("descripcionResumida", entry.descripcionResumida), ("fecha", entry.fecha), ("duracion", entry.duracion),
        ("audioURL", entry.audioURL),
    ];

    private static IEnumerable<string> CheckFile(ContentFolder content, string folder, string key, string name, int width, int height)
    {
        if (name.Length == 0)
        {
            yield return $"{key} está vacío";
            yield break;
        }
        var path = content.Resolve(folder, name);
        if (path is null)
        {
            yield return $"{key} «{name}» no es un nombre de archivo simple (sin carpetas ni «..»)";
            yield break;
        }
        if (ImageRules.Check(path, key, width, height, out _) is { } fault)
            yield return fault;
    }

    private static IEnumerable<string> CheckAudio(ContentFolder content, ContenidoListaAudios entry)
    {
        var path = content.Resolve(ContentFolder.AudioName, entry.audioNombre);
        if (path is not null)
        {
            if (!File.Exists(path))
                yield return $"falta el episodio {ContentFolder.AudioName}/{entry.audioNombre}";
            else if (Mp3Info.Duration(File.ReadAllBytes(path)) is null)
                yield return $"{ContentFolder.AudioName}/{entry.audioNombre} no contiene audio MP3";
        }
        var expected = ContentFolder.AudioAddressPrefix + entry.audioNombre;
        var absolute = Uri.TryCreate(entry.audioURL, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";
        if (entry.audioURL.Length > 0 && !absolute && entry.audioURL != expected)
            yield return $"audioURL «{entry.audioURL}» debe ser «{expected}» o una dirección http(s) completa";
    }
}
