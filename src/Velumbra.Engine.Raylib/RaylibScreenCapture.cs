using Raylib_cs;
using Velumbra.Engine.UI.Driver;
using static Raylib_cs.Raylib;

namespace Velumbra.Engine.Raylib;

/// <summary>
/// Screenshots to PNG at exactly the path asked. The driver asks between frames, when the back buffer no longer holds
/// a finished picture, so the last fully drawn frame is drawn again from its kept draw list into an off-screen target
/// and read from there. (raylib's TakeScreenshot would drop the folder and write into the working directory.)
/// </summary>
public sealed class RaylibScreenCapture : IScreenCapture
{
    private readonly WindowHost _host;

    internal RaylibScreenCapture(WindowHost host) => _host = host;

    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        if (!string.Equals(Path.GetExtension(full), ".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"A screenshot is written as PNG; give a path ending in .png instead of '{path}'.", nameof(path));
        if (Path.GetDirectoryName(full) is { } folder)
            Directory.CreateDirectory(folder);

        var target = LoadRenderTexture(_host.Width, _host.Height);
        if (target.Id == 0)
            throw new InvalidOperationException("The GPU could not make an off-screen target for the screenshot.");
        try
        {
            BeginTextureMode(target);
            _host.DrawLastFrame();
            EndTextureMode();
            var image = LoadImageFromTexture(target.Texture);
            try
            {
                // Render targets are stored bottom-up; blending also leaves alpha below 1 where translucent things were drawn.
                ImageFlipVertical(ref image);
                ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                if (!ExportImage(image, full))
                    throw new IOException($"The screenshot could not be written to {full}; check that the folder is writable.");
            }
            finally
            {
                UnloadImage(image);
            }
        }
        finally
        {
            UnloadRenderTexture(target);
        }
    }
}
