using System.Runtime.CompilerServices;

namespace Velumbra.Engine.UI.Textures;

/// <summary>
/// One 1×1 texture per factory, shared, for pictures that have no image yet and for fills that need a picture.
/// A factory's <see cref="ITextureFactory.CreateEmpty"/> makes it, so backends make that pixel opaque white.
/// </summary>
public static class Placeholder
{
    private static readonly ConditionalWeakTable<ITextureFactory, Texture> WhiteByFactory = [];

    public static Texture WhiteTexture(ITextureFactory factory) => WhiteByFactory.GetValue(factory, static f => f.CreateEmpty());

    public static Sprite WhiteSprite(ITextureFactory factory) => Sprite.Whole(WhiteTexture(factory)) with { Name = "placeholder" };
}
