namespace Velumbra.Engine.Raylib.Textures;

/// <summary>
/// The file-type hint raylib's decoder wants. It accepts ".png" and ".jpg" and sniffs the real format itself, but
/// refuses other spellings, so the hint comes from the magic bytes rather than from a file name.
/// </summary>
public static class ImageFormatHint
{
    private static ReadOnlySpan<byte> PngMagic => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> JpegMagic => [0xFF, 0xD8, 0xFF];

    /// <summary>".png" or ".jpg", or null when the bytes are neither.</summary>
    public static string? Sniff(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith(PngMagic) ? ".png" : bytes.StartsWith(JpegMagic) ? ".jpg" : null;
}
