using Raylib_cs;

namespace Velumbra.Engine.Raylib.Drawing;

/// <summary>
/// An off-screen target with a colour buffer only. raylib's own render textures also carry a depth buffer, which 2D
/// drawing never tests, and which software GL keeps in process memory: 4 MB more for each target of a 1280×800 window.
/// </summary>
internal static class ColourTarget
{
    /// <summary>A target of <paramref name="width"/>×<paramref name="height"/>, freed with raylib's UnloadRenderTexture.</summary>
    public static unsafe RenderTexture2D Load(int width, int height)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
            throw new InvalidOperationException($"The GL driver made no framebuffer for a {width}×{height} canvas.");
        var colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (colour == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            Raylib_cs.Raylib.UnloadRenderTexture(target);
            throw new InvalidOperationException($"The GL driver could not make a {width}×{height} canvas to draw into.");
        }

        return target;
    }
}
