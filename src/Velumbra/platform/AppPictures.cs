using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Textures;
using Velumbra.Shared;

namespace Velumbra.Platform;

/// <summary>Pictures shipped in the app's assets/images folder, decoded once per runtime and shared.</summary>
/// <param name="onDemand">Where large pictures get their pixels only while they are shown; without it they are decoded at once.</param>
public sealed class AppPictures(ITextureFactory textures, string imagesFolder, OnDemandTextures? onDemand = null)
{
    private readonly Dictionary<string, Sprite?> _loaded = new(StringComparer.Ordinal);

    /// <summary>The runtime's pictures, or null where none are installed (a test without a window).</summary>
    public static AppPictures? Of(Runtime runtime) => runtime.HasFeature<AppPictures>() ? runtime.Feature<AppPictures>() : null;

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "images");

    /// <summary>The whole picture of assets/images/<paramref name="fileName"/>, or null when it cannot be read.</summary>
    public Sprite? Get(string fileName) => Cached(fileName, bytes =>
    {
        var texture = textures.CreateEmpty();
        return textures.LoadImage(texture, bytes) ? texture : null;
    });

    /// <summary>
    /// Like <see cref="Get"/>, for a large picture on a panel that is often hidden: its pixels are decoded when it is
    /// drawn and freed a while after it is no longer (the featured panel's four photos are 8 MB in software GL).
    /// </summary>
    public Sprite? GetWhenShown(string fileName) => onDemand is null
        ? Get(fileName)
        : Cached(fileName, bytes => ImageHeader.TryReadSize(bytes, out var width, out var height)
            ? onDemand.Create(Path.Combine(imagesFolder, fileName), width, height)
            : null);

    private Sprite? Cached(string fileName, Func<byte[], Texture?> make)
    {
        if (_loaded.TryGetValue(fileName, out var known))
            return known;
        var path = Path.Combine(imagesFolder, fileName);
        Sprite? sprite = null;
        if (File.Exists(path) && make(File.ReadAllBytes(path)) is { } texture)
        {
            // Held for the runtime's life: the cache hands the same picture out again at any later build.
            texture.Hold();
            sprite = Sprite.Whole(texture);
        }

        _loaded[fileName] = sprite;
        return sprite;
    }
}
