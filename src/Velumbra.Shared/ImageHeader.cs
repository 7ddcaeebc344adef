using System.Buffers.Binary;

namespace Velumbra.Shared;

/// <summary>Reads the pixel size of PNG and JPEG files from their headers, without decoding any pixels.</summary>
public static class ImageHeader
{
    /// <summary>A picture's size and the file ending of its kind (".png", ".jpg").</summary>
    public readonly record struct Size(int Width, int Height, string Extension);

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The size from a PNG's IHDR chunk or a JPEG's start-of-frame marker; null for anything else.</summary>
    public static Size? Read(ReadOnlySpan<byte> data)
    {
        int width = 0, height = 0;
        if (TryPng(data, ref width, ref height))
            return new Size(width, height, ".png");
        return TryJpeg(data, ref width, ref height) ? new Size(width, height, ".jpg") : null;
    }

    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        var size = Read(data);
        (width, height) = size is { } s ? (s.Width, s.Height) : (0, 0);
        return size is not null;
    }

    private static bool TryPng(ReadOnlySpan<byte> d, ref int width, ref int height)
    {
        if (d.Length < 24 || !d[..8].SequenceEqual(PngSignature) || !d.Slice(12, 4).SequenceEqual("IHDR"u8))
            return false;
        width = BinaryPrimitives.ReadInt32BigEndian(d.Slice(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(d.Slice(20, 4));
        return width > 0 && height > 0;
    }

    private static bool TryJpeg(ReadOnlySpan<byte> d, ref int width, ref int height)
    {
        if (d.Length < 4 || d[0] != 0xFF || d[1] != 0xD8)
            return false;
        var i = 2;
        while (i + 3 < d.Length)
        {
            if (d[i] != 0xFF)
                return false;
            var marker = d[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }

            if (marker is 0x01 or >= 0xD0 and <= 0xD7)
            {
                i += 2;
                continue;
            }

            if (marker is 0xD9 or 0xDA)
                return false;
            var length = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 2, 2));
            if (length < 2)
                return false;
            // Start of frame: baseline, extended, progressive (and the rarer lossless and arithmetic kinds).
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (i + 9 > d.Length)
                    return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 5, 2));
                width = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 7, 2));
                return width > 0 && height > 0;
            }

            i += 2 + length;
        }

        return false;
    }
}
