using Velumbra.Engine.UI.Drawing;

namespace Velumbra.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Velumbra";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 800;

    public int MinWidth { get; init; } = 640;

    public int MinHeight { get; init; } = 400;

    /// <summary>Frames a second; null follows the display's refresh rate (60 when it reports none), 0 runs unpaced (benchmarks).</summary>
    public int? FrameRate { get; init; }

    /// <summary>The regular text font (a TTF); relative paths are taken from the app's folder.</summary>
    public string FontPath { get; init; } = Path.Combine("assets", "fonts", "DejaVuSans.ttf");

    /// <summary>Pixel size the font atlas is rasterised at; text is drawn scaled from it at any size.</summary>
    public int FontBaseSize { get; init; } = 64;

    /// <summary>What shows where nothing is drawn.</summary>
    public Color Background { get; init; } = Color.Black;
}
