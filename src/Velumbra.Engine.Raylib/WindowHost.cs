using System.Diagnostics;
using Raylib_cs;
using Velumbra.Engine.Core;
using Velumbra.Engine.Raylib.Drawing;
using Velumbra.Engine.Raylib.Input;
using Velumbra.Engine.Raylib.Text;
using Velumbra.Engine.Raylib.Textures;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Driver;
using Velumbra.Engine.UI.Input;
using static Raylib_cs.Raylib;

namespace Velumbra.Engine.Raylib;

/// <summary>
/// The desktop window: opens it, then runs the frame loop of a runtime (input from the window, the runtime's frame,
/// the UI's draw list replayed) at the display's refresh rate until the window is closed or the runtime quits.
/// One per process, on the main thread; the text measure, clipboard, textures and screen capture it hands out work
/// while it is open.
/// </summary>
/// <remarks>
/// The loop never waits for events (raylib's event waiting would stall it, and audio with it, until input arrives).
/// </remarks>
public sealed class WindowHost : IDisposable
{
    private const int FallbackFrameRate = 60;

    private readonly RaylibFont _font;
    private readonly DrawListPlayer _player;
    private readonly RaylibInput _input = new();
    private readonly List<DrawCommand> _lastFrame = [];
    private readonly Raylib_cs.Color _background;
    private bool _disposed;

    private WindowHost(WindowOptions options, RaylibFont font)
    {
        _font = font;
        _player = new DrawListPlayer(font);
        _background = DrawListPlayer.ToRaylib(options.Background);
        TextMeasure = new RaylibTextMeasure(font);
        Clipboard = new RaylibClipboard();
        Textures = new RaylibTextures();
        ScreenCapture = new RaylibScreenCapture(this);
        FrameRate = options.FrameRate ?? RefreshRate();
    }

    /// <summary>Measures text in the font the window draws with.</summary>
    public ITextMeasure TextMeasure { get; }

    public IClipboard Clipboard { get; }

    public RaylibTextures Textures { get; }

    /// <summary>Screenshots of the last fully drawn frame, for the scripted driver.</summary>
    public IScreenCapture ScreenCapture { get; }

    /// <summary>Frames a second the loop is paced at; 0 when unpaced.</summary>
    public int FrameRate { get; }

    /// <summary>The window's size in screen coordinates, which the UI lays out in.</summary>
    public int Width => GetScreenWidth();

    public int Height => GetScreenHeight();

    /// <summary>Raised after each frame is shown, with the seconds it took from input to swap (pacing excluded).</summary>
    public event Action<double>? FrameDrawn;

    /// <summary>
    /// Opens the window and loads the font. Throws <see cref="DisplayUnavailableException"/> (its message is for a
    /// person) when there is no display, instead of letting the native library crash the process.
    /// </summary>
    public static WindowHost Open(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (Display.Problem() is { } problem)
            throw new DisplayUnavailableException(problem);

        SetTraceLogLevel(TraceLogLevel.Error);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
            throw new DisplayUnavailableException(Display.MissingMessage);
        SetWindowMinSize(options.MinWidth, options.MinHeight);
        // Escape belongs to the app (it ends an edit), not to raylib's close shortcut.
        SetExitKey(KeyboardKey.Null);

        try
        {
            var fontPath = Path.IsPathRooted(options.FontPath) ? options.FontPath : Path.Combine(AppContext.BaseDirectory, options.FontPath);
            return new WindowHost(options, RaylibFont.Load(fontPath, options.FontBaseSize, FontCodepoints.All()));
        }
        catch
        {
            CloseWindow();
            throw;
        }
    }

    /// <summary>Runs frames until the window is closed or the runtime quits; returns the exit code (the driver's when it set one).</summary>
    public int Run(Runtime runtime, UiSystem ui, ScriptedDriver? driver) =>
        Run(runtime, ui, driver is null ? null : () => driver.ExitCode);

    /// <summary>
    /// Runs frames until the window is closed (which runs the app-quit callbacks first), the runtime is asked to quit,
    /// or <paramref name="exitCode"/> reports a code. Returns that code, else 0.
    /// </summary>
    public int Run(Runtime runtime, UiSystem ui, Func<int?>? exitCode = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ui.SetScreen(Width, Height);
        var period = FrameRate > 0 ? 1.0 / FrameRate : 0;
        while (true)
        {
            var start = Stopwatch.GetTimestamp();
            if (WindowShouldClose())
            {
                runtime.Quit();
                return exitCode?.Invoke() ?? 0;
            }

            if (IsWindowResized() && Width > 0 && Height > 0)
                ui.SetScreen(Width, Height);
            _input.Pump(ui.Input);
            runtime.Frame();

            _lastFrame.Clear();
            _lastFrame.AddRange(ui.DrawList);
            BeginDrawing();
            DrawLastFrame();
            EndDrawing();

            var work = Stopwatch.GetElapsedTime(start).TotalSeconds;
            FrameDrawn?.Invoke(work);

            if (exitCode?.Invoke() is { } code)
            {
                runtime.Quit();
                return code;
            }

            if (runtime.QuitRequested)
                return 0;
            if (period > work)
                WaitTime(period - work);
        }
    }

    /// <summary>Draws the frame last shown onto the current target (the window, or the screenshot's).</summary>
    internal void DrawLastFrame()
    {
        ClearBackground(_background);
        _player.Play(_lastFrame);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Textures.Dispose();
        _font.Dispose();
        CloseWindow();
    }

    private static int RefreshRate()
    {
        var rate = GetMonitorRefreshRate(GetCurrentMonitor());
        return rate > 0 ? rate : FallbackFrameRate;
    }
}
