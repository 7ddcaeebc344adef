using System.Collections.Concurrent;
using System.IO.Hashing;

namespace Velumbra.Service.Content;

/// <summary>
/// The catalogue as served: rendered and gzipped once per version of the stored file and per origin, then answered
/// from memory.
/// A version is the file's length and modification time; publishing replaces the file by a rename, so both change.
/// </summary>
internal sealed class ServedCatalogue(ContentFolder content)
{
    // Origins come from the configuration or the listening address; a few are expected, so a full table is a sign
    // of something odd and is simply started again rather than grown.
    private const int MaxOrigins = 16;

    private readonly ConcurrentDictionary<string, Rendition> _byOrigin = new(StringComparer.Ordinal);

    /// <summary>The bytes for <paramref name="origin"/>, or null when no catalogue is published.</summary>
    public Rendition? For(string origin)
    {
        var file = new FileInfo(content.Catalogue);
        if (!file.Exists)
            return null;
        var version = (file.Length, file.LastWriteTimeUtc);
        if (_byOrigin.TryGetValue(origin, out var cached) && cached.Version == version)
            return cached;
        byte[] stored;
        try
        {
            stored = File.ReadAllBytes(file.FullName);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        var rendition = Render(stored, origin, version);
        if (_byOrigin.Count >= MaxOrigins)
            _byOrigin.Clear();
        _byOrigin[origin] = rendition;
        return rendition;
    }

    private static Rendition Render(byte[] stored, string origin, (long, DateTime) version)
    {
        var served = CatalogueFile.Join(CatalogueFile.ReadLines(stored).Select(line => AudioAddress.MakeAbsolute(line, origin)));
        // A validator, not a defence: a non-cryptographic hash tells versions apart, and it leaves the crypto library
        // unloaded in an app whose embedded service only serves the catalogue.
        var tag = Convert.ToHexString(XxHash128.Hash(served));
        return new Rendition(version, PreparedBody.Prepare(served, tag, version.Item2, ContentType, offerGzip: true));
    }

    public const string ContentType = "application/x-ndjson; charset=utf-8";

    public sealed record Rendition((long Length, DateTime Modified) Version, PreparedBody Body);
}
