using Velumbra.Engine.UI.Drawing;

namespace Velumbra.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Velumbra";

    /// <summary>The window's size on an ordinary screen; a high-density desktop makes it larger by its scale.</summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 800;

    /// <summary>The smallest the window may be made, before the desktop's scale.</summary>
    public int MinWidth { get; init; } = 640;

    public int MinHeight { get; init; } = 400;

    /// <summary>
    /// Window pixels per point, which the window's size, the layout and the text are multiplied by; null takes the
    /// desktop's (<see cref="Raylib.DesktopScale"/>), never below 1.
    /// </summary>
    public float? DisplayScale { get; init; }

    /// <summary>Frames a second; null follows the display's refresh rate (60 when it reports none), 0 runs unpaced (benchmarks).</summary>
    public int? FrameRate { get; init; }

    /// <summary>The regular text font (a TTF); relative paths are taken from the app's folder.</summary>
    public string FontPath { get; init; } = Path.Combine("assets", "fonts", "DejaVuSans.ttf");

    /// <summary>The fonts asked, in order, for a character the regular one lacks (symbols beyond it); relative as <see cref="FontPath"/>.</summary>
    public IReadOnlyList<string> FallbackFontPaths { get; init; } = [Path.Combine("assets", "fonts", "NotoSansSymbols2-Regular.ttf")];

    /// <summary>A PNG for the window's icon (relative to the app's folder), or null for the desktop's default.</summary>
    public string? IconPath { get; init; }

    /// <summary>Pixel size of the largest font atlas, whose advances measure text at every size.</summary>
    public int FontBaseSize { get; init; } = 64;

    /// <summary>
    /// Compares every partial repaint with the frame drawn whole, pixel for pixel (slow: for tests of the repaint);
    /// the counts are on the host.
    /// </summary>
    public bool CheckRepaints { get; init; }

    /// <summary>What shows where nothing is drawn.</summary>
    public Color Background { get; init; } = Color.Black;
}
