namespace Velumbra.Engine.UI.Textures;

/// <summary>
/// A decoded image owned by a texture factory. <see cref="Native"/> is the backend's handle (none headless).
/// A texture starts as 1×1 and takes the image's size once decoded into it.
/// </summary>
/// <remarks>
/// Whatever keeps a texture for later (an image widget, a screen's decoded pictures, a cache of app pictures) holds it
/// with <see cref="Hold"/> and lets go with <see cref="Release"/>; the sweep of unused assets frees only textures that
/// nobody holds, without searching the scenes for them.
/// </remarks>
public sealed class Texture
{
    internal Texture(ITextureFactory owner, int width, int height)
    {
        Owner = owner;
        Width = width;
        Height = height;
    }

    public ITextureFactory Owner { get; }

    /// <summary>Where the image came from (a file name), for logs and the driver's dump; "" when unnamed.</summary>
    public string Name { get; set; } = "";

    public int Width { get; internal set; }

    public int Height { get; internal set; }

    /// <summary>The backend's own handle, set by the factory that made it.</summary>
    public object? Native { get; set; }

    public bool IsUnloaded { get; internal set; }

    /// <summary>How many holders keep this texture.</summary>
    public int Holders { get; private set; }

    /// <summary>Whether the pixels are in memory (false while an on-demand picture is away from the view).</summary>
    public bool HasPixels { get; internal set; }

    /// <summary>Set when the pixels are made on demand from a stored file rather than kept.</summary>
    public OnDemandTextures? OnDemand { get; internal set; }

    internal long LastWanted { get; set; } = -1;

    internal long LastShown { get; set; } = -1;

    internal double WantedAt { get; set; }

    internal bool IsQueued { get; set; }

    internal string? SourcePath { get; set; }

    internal int SourceMaxSide { get; set; }

    /// <summary>The stored file could not be read or decoded; the picture stays blank rather than retrying every frame.</summary>
    internal bool IsBroken { get; set; }

    public void Hold() => Holders++;

    public void Release()
    {
        if (Holders == 0)
            throw new InvalidOperationException($"The texture '{Name}' was released more often than held.");
        Holders--;
    }

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public static Texture Create(ITextureFactory owner, int width, int height) => new(owner, width, height);

    public void MarkUnloaded()
    {
        IsUnloaded = true;
        HasPixels = false;
    }

    /// <summary>Marks the pixels present or gone; a factory calls it as it uploads or frees them.</summary>
    public void MarkPixels(bool present) => HasPixels = present;

    /// <summary>
    /// Tells an on-demand texture it is drawn in frame <paramref name="frame"/>, or, <paramref name="ahead"/>, that it
    /// soon may be; pictures drawn come first when memory is short.
    /// </summary>
    public void Want(long frame, bool ahead = false)
    {
        if (OnDemand is not { } pool)
            return;
        if (!ahead)
            LastShown = frame;
        if (LastWanted == frame)
            return;
        LastWanted = frame;
        pool.Wanted(this);
    }
}
