namespace Velumbra.Engine.UI.Textures;

/// <summary>
/// A decoded image owned by a texture factory. <see cref="Native"/> is the backend's handle (none headless).
/// A texture starts as 1×1 and takes the image's size once decoded into it.
/// </summary>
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

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public static Texture Create(ITextureFactory owner, int width, int height) => new(owner, width, height);

    public void MarkUnloaded() => IsUnloaded = true;
}
