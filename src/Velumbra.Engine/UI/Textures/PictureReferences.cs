namespace Velumbra.Engine.UI.Textures;

/// <summary>The sweep of unused textures: whatever no holder keeps is freed (<see cref="Texture.Hold"/>).</summary>
public static class PictureReferences
{
    /// <summary>
    /// Frees, through <paramref name="factory"/>, every texture in memory that nothing holds; the shared placeholder
    /// stays. It looks only at the textures with pixels, so its cost follows what is in memory, not the catalogue.
    /// </summary>
    public static void UnloadUnused(ITextureFactory factory)
    {
        var placeholder = Placeholder.WhiteTexture(factory);
        factory.UnloadUnused(t => t.Holders > 0 || ReferenceEquals(t, placeholder));
    }
}
