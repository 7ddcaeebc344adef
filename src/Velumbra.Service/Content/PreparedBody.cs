using System.IO.Compression;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Velumbra.Service.Content;

/// <summary>
/// A body kept in memory with its headers formatted once, and a gzip rendition under its own validator when that is
/// smaller, so answering it is copying bytes.
/// </summary>
internal sealed class PreparedBody
{
    private PreparedBody(Representation plain, Representation? gzip, DateTime lastModified, string contentType)
    {
        Plain = plain;
        Gzip = gzip;
        LastModified = lastModified;
        LastModifiedHeader = HeaderUtilities.FormatDate(lastModified);
        ContentType = contentType;
    }

    public Representation Plain { get; }

    /// <summary>The gzip rendition, or null when the body does not shrink (pictures are compressed already).</summary>
    public Representation? Gzip { get; }

    public DateTime LastModified { get; }
    public StringValues LastModifiedHeader { get; }
    public StringValues ContentType { get; }

    /// <summary>Prepares <paramref name="bytes"/>; <paramref name="tag"/> is an opaque validator without quotes.</summary>
    public static PreparedBody Prepare(byte[] bytes, string tag, DateTime lastModified, string contentType, bool offerGzip)
    {
        Representation? gzip = null;
        if (offerGzip && Compress(bytes) is { } packed && packed.Length < bytes.Length)
            gzip = new Representation(packed, $"\"{tag}-gz\"");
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
