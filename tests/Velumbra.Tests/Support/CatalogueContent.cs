using System.Buffers.Binary;
using System.Text;
using Velumbra.Shared;
using static Velumbra.Catalogue.CargarContenidoDesdeJson;

namespace Velumbra.Tests.Support;

/// <summary>Catalogue files and images for the catalogue tests, written into a content folder as a server publishes them.</summary>
public static class CatalogueContent
{
    /// <summary>The entry of line k (from 1) as a published catalogue gives it.</summary>
    public static ContenidoListaAudios Entry(int k, string server = "http://127.0.0.1:9/") => new()
    {
        idPodcast = k - 1,
        tituloPodcast = $"Episodio {k}",
        entrevistado = $"Dra. Invitada {k}",
        descripcion = $"Descripción completa del episodio {k}",
        descripcionResumida = $"Resumen {k}",
        fecha = $"{k:00}/03/2026",
        duracion = $"{10 + k}:00",
        nombreFotoChica = $"mini{k}.png",
        nombreFotoGrande = $"portada{k}.png",
        audioURL = $"{server}contenido/audios/Podcast{k}.mp3",
        audioNombre = $"Podcast{k}.mp3",
    };

    public static string[] Lines(int count) => [.. Enumerable.Range(1, count).Select(k => JsonRecords.Serialize(Entry(k)))];

    /// <summary>Writes the catalogue text and, for every entry given, a 512² thumbnail and a 1024×512 cover.</summary>
    public static void Publish(string root, string catalogue, IEnumerable<ContenidoListaAudios>? entries = null)
    {
        Directory.CreateDirectory(Path.Combine(root, "miniaturas"));
        Directory.CreateDirectory(Path.Combine(root, "portadas"));
        File.WriteAllBytes(Path.Combine(root, "ControlContenido.json"), Encoding.UTF8.GetBytes(catalogue));
        foreach (var e in entries ?? [])
        {
            if (Publishable(e.nombreFotoChica))
                File.WriteAllBytes(Path.Combine(root, "miniaturas", e.nombreFotoChica), Png(512, 512));
            if (Publishable(e.nombreFotoGrande))
                File.WriteAllBytes(Path.Combine(root, "portadas", e.nombreFotoGrande), Png(1024, 512));
        }
    }

    // Names that would land outside the content folder are left for the test to place.
    private static bool Publishable(string name) => name.Length > 0 && name.IndexOfAny(['/', '\\', ':']) < 0 && name is not ("." or "..");

    /// <summary>Publishes <paramref name="count"/> well-formed entries, lines ended by LF.</summary>
    public static void Publish(string root, int count) =>
        Publish(root, string.Concat(Lines(count).Select(l => l + "\n")), Enumerable.Range(1, count).Select(k => Entry(k)));

    /// <summary>The start of a PNG file: signature and header chunk, enough for a decoder that reads sizes.</summary>
    public static byte[] Png(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }
}
