/*
 * Filters the rows, compresses them as one zlib stream and wraps the result in the three chunks a
 * plain PNG needs: IHDR, IDAT and IEND, in that order. Chunk adds the length and checksum to each,
 * using a CRC table built once and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Velumbra.Service.Content;

/// <summary>Writes 8-bit RGB PNG files. Each row uses the "up" filter, which turns vertical gradients into zeros.</summary>
internal static class PngEncoder
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] EncodeRgb(int width, int height, ReadOnlySpan<byte> rgb)
    {
        var stride = width * 3;
        if (rgb.Length != stride * height)
            throw new ArgumentException($"Expected {stride * height} bytes of RGB for {width}x{height}, got {rgb.Length}.", nameof(rgb));

        // Each row gets one extra leading byte for its filter type.
        var filtered = new byte[(stride + 1) * height];
        for (var y = 0; y < height; y++)
        {
            var row = rgb.Slice(y * stride, stride);
            var target = filtered.AsSpan(y * (stride + 1), stride + 1);
            target[0] = 2;
            // The first row has nothing above it and is stored as it is. Differences wrap modulo
            // 256, so 10 below 12 is stored as 254, and a decoder's addition wraps back to 10.
            for (var x = 0; x < stride; x++)
                target[x + 1] = (byte)(row[x] - (y == 0 ? 0 : rgb[(y - 1) * stride + x]));
        }

        // The fastest level: drawn pictures squeeze well at any level, and the smallest took most of a first start with
        // 1,000 demo episodes (5 s against 3), for files half the size.
        using var compressed = new MemoryStream();
        // Must be disposed before the compressed bytes are read, because disposal writes the final
        // block and checksum.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            zlib.Write(filtered);

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: deflate compression, the standard filter set and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 2; // colour type: RGB
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        png.Write(four);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        // The checksum runs on from the type into the data but leaves out the length. It starts
        // from all ones and is inverted at the end, as PNG requires.
        var crc = Crc(Crc(0xFFFFFFFF, typeBytes), data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        png.Write(four);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
