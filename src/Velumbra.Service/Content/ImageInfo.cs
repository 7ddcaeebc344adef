/*
 * Tells PNG from JPEG by the leading bytes, not by a file name, and returns null when neither
 * matches or the size cannot be reached. PNG keeps its size at a fixed place, while JPEG needs a
 * walk from segment to segment.
 */
using System.Buffers.Binary;

namespace Velumbra.Service.Content;

/// <summary>Reads the pixel size of a PNG or JPEG file from its header, without decoding it.</summary>
internal static class ImageInfo
{
    public readonly record struct Size(int Width, int Height, string Extension);

    public static Size? Read(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 24 && data[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])
            && data.Slice(12, 4).SequenceEqual("IHDR"u8))
            return new Size(BinaryPrimitives.ReadInt32BigEndian(data[16..]), BinaryPrimitives.ReadInt32BigEndian(data[20..]), ".png");
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
            return ReadJpeg(data);
        return null;
    }

    private static Size? ReadJpeg(ReadOnlySpan<byte> data)
    {
        var offset = 2;
        while (offset + 4 <= data.Length)
        {
            if (data[offset] != 0xFF)
                return null;
            var marker = data[offset + 1];
            if (marker == 0xFF)
            {
                // Extra 0xFF bytes may pad the space before a marker, so step one byte and look
                // again.
                offset++;
                continue;
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(data[(offset + 2)..]);
            // Start-of-frame markers carry the size; C4 (Huffman), C8 and CC (arithmetic tables) do not.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                // Marker, length and precision take five bytes, then come height and width, in
                // that order.
                if (offset + 9 > data.Length)
                    return null;
                return new Size(BinaryPrimitives.ReadUInt16BigEndian(data[(offset + 7)..]),
                    BinaryPrimitives.ReadUInt16BigEndian(data[(offset + 5)..]), ".jpg");
            }
            // The length counts its own two bytes but not the marker: from offset 2, a length of
            // 16 leads to 20.
            offset += 2 + length;
        }
        return null;
    }
}
