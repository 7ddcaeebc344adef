using Raylib_cs;

namespace Velumbra.Engine.Raylib.Textures;

/// <summary>What <see cref="UI.Textures.Texture.Native"/> holds in the window: the GPU texture.</summary>
public sealed class NativeTexture(Texture2D handle)
{
    public Texture2D Handle { get; } = handle;
}
