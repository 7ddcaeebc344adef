using Velumbra.Engine.UI.Drawing;

namespace Velumbra.Engine.UI.Textures;

/// <summary>A picture cut from a texture by a rectangle in texture pixels, with a pivot (0 to 1) and pixels per unit.</summary>
public sealed record Sprite(Texture Texture, RectF Rect, float PivotX = 0.5f, float PivotY = 0.5f, float PixelsPerUnit = 100f)
{
    private readonly string? _name;

    /// <summary>The picture's name (its file name, say), or else its texture's.</summary>
    public string Name
    {
        get => _name ?? Texture.Name;
        init => _name = value;
    }

    /// <summary>Cuts a picture; fails like the engine does when the rectangle does not lie inside the texture.</summary>
    public static Sprite Cut(Texture texture, RectF rect, float pivotX = 0.5f, float pivotY = 0.5f, float pixelsPerUnit = 100f)
    {
        if (rect.X < 0 || rect.Y < 0 || rect.Right > texture.Width || rect.Bottom > texture.Height)
            throw new ArgumentException($"The rectangle {rect} does not lie inside the {texture.Width}×{texture.Height} texture.", nameof(rect));
        return new Sprite(texture, rect, pivotX, pivotY, pixelsPerUnit);
    }

    public static Sprite Whole(Texture texture) => new(texture, new RectF(0, 0, texture.Width, texture.Height));
}
