using Velumbra.Shared;

namespace Velumbra.Engine.UI.Textures;

/// <summary>
/// Textures without pixels, for tests and the headless app: an image's size comes from its header, bytes that are
/// neither PNG nor JPEG are refused, and unloading marks textures unloaded.
/// </summary>
public sealed class HeadlessTextures : ITextureFactory
{
    private readonly List<Texture> _textures = [];

    public Texture CreateEmpty()
    {
        var t = Texture.Create(this, 1, 1);
        t.MarkPixels(true);
        _textures.Add(t);
        return t;
    }

    public bool LoadImage(Texture texture, byte[] encoded)
    {
        if (!ImageHeader.TryReadSize(encoded, out var w, out var h))
            return false;
        texture.Resize(w, h);
        Keep(texture);
        return true;
    }

    public Task<DecodedImage?> DecodeAsync(byte[] encoded, int maxSide = 0) =>
        Task.FromResult(ImageHeader.TryReadSize(encoded, out var w, out var h) ? new DecodedImage(w, h, null) : null);

    public void Upload(Texture texture, DecodedImage image)
    {
        texture.Resize(image.Width, image.Height);
        Keep(texture);
    }

    public void FreePixels(Texture texture)
    {
        texture.MarkPixels(false);
        _textures.Remove(texture);
    }

    public void UnloadUnused(Func<Texture, bool> isReferenced)
    {
        foreach (var t in _textures.ToArray())
            if (!isReferenced(t))
            {
                t.MarkUnloaded();
                _textures.Remove(t);
            }
    }

    private void Keep(Texture texture)
    {
        if (!texture.HasPixels)
            _textures.Add(texture);
        texture.MarkPixels(true);
    }
}
