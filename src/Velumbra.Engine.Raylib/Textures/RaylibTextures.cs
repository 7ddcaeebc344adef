using Raylib_cs;
using Velumbra.Engine.UI.Textures;
using static Raylib_cs.Raylib;
using Texture = Velumbra.Engine.UI.Textures.Texture;

namespace Velumbra.Engine.Raylib.Textures;

/// <summary>
/// PNG and JPEG into GPU textures. raylib's decoder is safe on worker threads, so <see cref="DecodeAsync"/> decodes on
/// the thread pool; uploading must happen on the thread that owns the GL context (from elsewhere it fails with id 0).
/// </summary>
/// <remarks>
/// A picture drawn small is decoded with a size limit: its pixels are scaled down on the worker, while the texture
/// keeps reporting the image's own size and the draw list player maps source rectangles onto the smaller pixels
/// (1,000 thumbnails cost about 1 GB at 512² and under 0.2 GB at 192² in software GL).
/// </remarks>
public sealed class RaylibTextures : ITextureFactory, IDisposable
{
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly HashSet<Texture> _live = [];

    /// <summary>Textures made here that are not unloaded yet.</summary>
    public int LiveCount => _live.Count;

    /// <summary>Changes whenever pixels are uploaded or freed, so the window knows an unchanged draw list may look different.</summary>
    public long Version { get; private set; }

    public Texture CreateEmpty()
    {
        RequireMainThread(nameof(CreateEmpty));
        var image = GenImageColor(1, 1, Raylib_cs.Color.White);
        var texture = Texture.Create(this, 1, 1);
        Attach(texture, image, 1, 1);
        UnloadImage(image);
        return texture;
    }

    public bool LoadImage(Texture texture, byte[] encoded)
    {
        RequireMainThread(nameof(LoadImage));
        if (Decode(encoded) is not { } image)
            return false;
        Attach(texture, image, image.Width, image.Height);
        UnloadImage(image);
        return true;
    }

    public Task<DecodedImage?> DecodeAsync(byte[] encoded, int maxSide = 0) =>
        Task.Run(() =>
        {
            if (Decode(encoded) is not { } image)
                return null;
            var (width, height) = (image.Width, image.Height);
            if (maxSide > 0 && Math.Max(width, height) > maxSide)
            {
                var scale = (double)maxSide / Math.Max(width, height);
                ImageResize(ref image, Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
            }

            return new DecodedImage(width, height, new DecodedPixels(image));
        });

    public void Upload(Texture texture, DecodedImage image)
    {
        RequireMainThread(nameof(Upload));
        if (image.Native is not DecodedPixels pixels)
            throw new ArgumentException("This image was not decoded by the window's texture factory; decode it with its DecodeAsync.", nameof(image));
        var decoded = pixels.Take();
        Attach(texture, decoded, image.Width, image.Height);
        UnloadImage(decoded);
    }

    public void FreePixels(Texture texture)
    {
        RequireMainThread(nameof(FreePixels));
        if (!_live.Remove(texture))
            return;
        if (texture.Native is NativeTexture native)
            UnloadTexture(native.Handle);
        texture.Native = null;
        texture.MarkPixels(false);
        Version++;
    }

    public void UnloadUnused(Func<Texture, bool> isReferenced)
    {
        RequireMainThread(nameof(UnloadUnused));
        _live.RemoveWhere(t =>
        {
            if (isReferenced(t))
                return false;
            Release(t);
            return true;
        });
    }

    public void Dispose()
    {
        foreach (var t in _live)
            Release(t);
        _live.Clear();
    }

    private static Image? Decode(byte[] encoded)
    {
        if (ImageFormatHint.Sniff(encoded) is not { } hint)
            return null;
        var image = LoadImageFromMemory(hint, encoded);
        if (!IsImageValid(image))
            return null;
        if (image.Format == PixelFormat.UncompressedR8G8B8A8)
            BleedEdges(image);
        return image;
    }

    // Drawn smaller than its pixels, a picture's edge would otherwise pick up the black of the transparent pixels round it.
    private static unsafe void BleedEdges(Image image) =>
        TransparentEdges.Bleed(new Span<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);

    /// <summary>Uploads <paramref name="image"/>'s pixels; the texture reports <paramref name="width"/>×<paramref name="height"/>.</summary>
    private void Attach(Texture texture, Image image, int width, int height)
    {
        if (texture.Owner != this)
            throw new ArgumentException("This texture belongs to another texture factory.", nameof(texture));
        var gpu = LoadTextureFromImage(image);
        if (gpu.Id == 0)
            throw new InvalidOperationException($"The GPU refused a {image.Width}×{image.Height} texture.");
        SetTextureFilter(gpu, TextureFilter.Bilinear);
        if (texture.Native is NativeTexture old)
            UnloadTexture(old.Handle);
        texture.Native = new NativeTexture(gpu);
        texture.Resize(width, height);
        texture.MarkPixels(true);
        _live.Add(texture);
        Version++;
    }

    private void Release(Texture t)
    {
        if (t.Native is NativeTexture native)
            UnloadTexture(native.Handle);
        t.Native = null;
        t.MarkUnloaded();
        Version++;
    }

    private void RequireMainThread(string what)
    {
        if (Environment.CurrentManagedThreadId != _mainThread)
            throw new InvalidOperationException($"{what} must run on the main thread, which owns the GL context; decode on a worker with DecodeAsync and upload on the main thread.");
    }

    /// <summary>CPU pixels from a worker; uploaded once, then freed (by the finalizer if never uploaded).</summary>
    private sealed class DecodedPixels(Image image)
    {
        private Image? _image = image;

        ~DecodedPixels()
        {
            if (_image is { } image)
                UnloadImage(image);
        }

        public Image Take()
        {
            var image = _image ?? throw new InvalidOperationException("This decoded image was uploaded already; decode again for another texture.");
            _image = null;
            GC.SuppressFinalize(this);
            return image;
        }
    }
}
