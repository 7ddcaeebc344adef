using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velumbra.Engine.Raylib.Text;

/// <summary>
/// A font atlas as one byte of coverage a pixel. raylib makes it gray and alpha, the gray always white, which software
/// GL keeps at two bytes a pixel in process memory; the texture reads white with the coverage as alpha all the same.
/// </summary>
internal static unsafe partial class CoverageAtlas
{
    private const int Texture2D = 0x0DE1;
    private const int SwizzleR = 0x8E42;
    private const int SwizzleG = 0x8E43;
    private const int SwizzleB = 0x8E44;
    private const int SwizzleA = 0x8E45;
    private const int One = 1;
    private const int Red = 0x1903;

    /// <summary>Keeps only the coverage of a gray-and-alpha atlas; CPU work, on any thread.</summary>
    public static Image FromGrayAlpha(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha)
            return atlas;
        var pixels = atlas.Width * atlas.Height;
        var coverage = (byte*)MemAlloc((uint)pixels);
        var source = (byte*)atlas.Data;
        for (var i = 0; i < pixels; i++)
            coverage[i] = source[2 * i + 1];
        UnloadImage(atlas);
        return new Image { Data = coverage, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>Uploads a coverage atlas as white whose alpha is the coverage; on the thread that owns the GL context.</summary>
    public static Texture2D Upload(Image atlas)
    {
        var texture = LoadTextureFromImage(atlas);
        if (texture.Id == 0 || atlas.Format != PixelFormat.UncompressedGrayscale)
            return texture;
        Rlgl.EnableTexture(texture.Id);
        glTexParameteri(Texture2D, SwizzleR, One);
        glTexParameteri(Texture2D, SwizzleG, One);
        glTexParameteri(Texture2D, SwizzleB, One);
        glTexParameteri(Texture2D, SwizzleA, Red);
        Rlgl.DisableTexture();
        return texture;
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glTexParameteri(int target, int name, int value);
}
