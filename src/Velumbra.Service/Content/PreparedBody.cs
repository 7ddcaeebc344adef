using System.IO.Compression;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Velumbra.Service.Content;

/// <summary>
/// A body kept in memory with its headers formatted once, and a gzip rendition under its own validator, made when a
/// client first asks for it (the app's embedded service never is) and kept, so answering it is copying bytes.
/// </summary>
internal sealed class PreparedBody
{
    private readonly Lazy<Representation?>? _gzip;

    private PreparedBody(Representation plain, Lazy<Representation?>? gzip, DateTime lastModified, string contentType)
    {
        Plain = plain;
        _gzip = gzip;
        LastModified = lastModified;
        LastModifiedHeader = HeaderUtilities.FormatDate(lastModified);
        ContentType = contentType;
    }

    public Representation Plain { get; }

    /// <summary>True when a gzip rendition may be answered, so the answer varies with Accept-Encoding.</summary>
    public bool OffersGzip => _gzip is not null;

    /// <summary>The gzip rendition, or null when none is offered or the body does not shrink.</summary>
    public Representation? Gzip => _gzip?.Value;

    public DateTime LastModified { get; }
    public StringValues LastModifiedHeader { get; }
    public StringValues ContentType { get; }

    /// <summary>Prepares <paramref name="bytes"/>; <paramref name="tag"/> is an opaque validator without quotes.</summary>
    public static PreparedBody Prepare(byte[] bytes, string tag, DateTime lastModified, string contentType, bool offerGzip)
    {
        Lazy<Representation?>? gzip = offerGzip
            ? new(() => Compress(bytes) is { } packed && packed.Length < bytes.Length ? new Representation(packed, $"\"{tag}-gz\"") : null)
            : null;
        return new PreparedBody(new Representation(bytes, $"\"{tag}\""), gzip, lastModified, contentType);
    }

    private static byte[] Compress(byte[] bytes)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            gzip.Write(bytes);
        return packed.ToArray();
    }

    public sealed class Representation(byte[] bytes, string tag)
    {
        public byte[] Bytes { get; } = bytes;
        public EntityTagHeaderValue Tag { get; } = EntityTagHeaderValue.Parse(tag);
        public StringValues TagHeader { get; } = tag;
    }
}
