namespace Velumbra.Engine.UI.Textures;

/// <summary>
/// Makes textures from encoded images and frees them. Decoding into a texture happens on the main thread; the window
/// backend may decode pixels on a worker first (<see cref="DecodeAsync"/>) and upload them on the main thread.
/// </summary>
public interface ITextureFactory
{
    /// <summary>A new 1×1 texture, the placeholder that an image is later decoded into.</summary>
    Texture CreateEmpty();

    /// <summary>Decodes PNG or JPEG bytes into <paramref name="texture"/>, which takes the image's size. False if the bytes are not an image.</summary>
    bool LoadImage(Texture texture, byte[] encoded);

    /// <summary>
    /// Decodes the bytes off the main thread; the returned image is uploaded with <see cref="Upload"/> on the main
    /// thread. With <paramref name="maxSide"/> above 0 the stored pixels are scaled down to at most that many on the
    /// longer side (a picture drawn small need not keep its full size in memory); the texture still reports the
    /// image's own size, so pictures are cut in the image's pixels either way.
    /// </summary>
    Task<DecodedImage?> DecodeAsync(byte[] encoded, int maxSide = 0);

    /// <summary>Uploads a decoded image into <paramref name="texture"/> (main thread only).</summary>
    void Upload(Texture texture, DecodedImage image);

    /// <summary>Frees a texture's pixels but keeps the texture, which a later upload fills again.</summary>
    void FreePixels(Texture texture);

    /// <summary>Frees every texture that no live picture refers to.</summary>
    void UnloadUnused(Func<Texture, bool> isReferenced);
}

/// <summary>
/// Pixels decoded on a worker, ready for upload: the image's own size, and the backend's pixels in <see cref="Native"/>
/// (possibly stored smaller).
/// </summary>
public sealed record DecodedImage(int Width, int Height, object? Native);
