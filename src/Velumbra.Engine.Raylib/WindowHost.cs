using System.Diagnostics;
using Raylib_cs;
using Velumbra.Engine.Core;
using Velumbra.Engine.Hosting;
using Velumbra.Engine.Services;
using Velumbra.Engine.Raylib.Drawing;
using Velumbra.Engine.Raylib.Input;
using Velumbra.Engine.Raylib.Text;
using Velumbra.Engine.Raylib.Textures;
using Velumbra.Engine.Scenes;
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
/// A screen unchanged for a few frames sleeps (<see cref="IdlePacer"/>) until input, a <see cref="Runtime.Wake"/> or
/// the next timed wait or requested frame, with no frame meanwhile: sound, fed by the device's own thread, goes on.
/// A frame whose draw list is the same as the one on screen is not drawn again: in software GL a full window of
/// cards costs milliseconds of fill on every core, which an idle screen should not pay 60 times a second. The picture
/// lives in an off-screen <see cref="Canvas"/> of the window's size: a changed frame redraws only the rectangle its
/// draw list changed (<see cref="DrawListDamage"/>), scissored, and only those rectangles reach the window where the
/// window system allows it. The canvas is drawn whole after a resize or when the change covers most of the window; a
/// scrolled list is moved within the canvas, not redrawn; pictures that got or lost their pixels are drawn again where
/// they show; a change of focus or a restore, when a desktop may have lost the window's contents, shows the whole
/// canvas again, and a part the X server says it lost (<see cref="WindowExposures"/>) gets the canvas there again.
/// While the main thread waits on a blocking call (<see cref="Run(Action{CancellationToken})"/>) no frame runs, but events are still pumped,
/// the last frame is shown again and a close request ends the wait at once.
/// </remarks>
public sealed unsafe class WindowHost : IBlockingWait, IDisposable
{
    private const int FallbackFrameRate = 60;
    private const int IdleFrameRate = 20;
    private static readonly TimeSpan BlockedPollPeriod = TimeSpan.FromMilliseconds(15);
    private const double BlockedRepaintSeconds = 0.1;
    // A change over this share of the window is drawn whole: the diff would save little.
    private const float WholeRepaintShare = 0.6f;

    private readonly RaylibFont _font;
    private readonly DrawListPlayer _player;
    private readonly RaylibInput _input = new();
    private readonly List<DrawCommand> _lastFrame = [];
    private readonly Raylib_cs.Color _background;
    private bool _disposed;
    private bool _shown;
    private bool _wasFocused;
    private bool _wasMinimized;
    private bool _closeRequested;
    private long _texturesVersion;
    private readonly XIdleWait _idleWait;
    private readonly bool _checkRepaints;
    private readonly Canvas _canvas;
    // The pixels each shown picture had (its native texture): a picture that got new ones is drawn again.
    private readonly Dictionary<UI.Textures.Texture, object?> _shownPixels = [];

    private WindowHost(WindowOptions options, RaylibFont font, float displayScale)
    {
        _font = font;
        DisplayScale = displayScale;
        _player = new DrawListPlayer(font);
        _background = DrawListPlayer.ToRaylib(options.Background);
        TextMeasure = new RaylibTextMeasure(font);
        Clipboard = new RaylibClipboard();
        Textures = new RaylibTextures();
        ScreenCapture = new RaylibScreenCapture(this);
        FrameRate = options.FrameRate ?? RefreshRate();
        _checkRepaints = options.CheckRepaints;
        XRequestErrors.Install();
        _canvas = new Canvas(WindowRegions.TryOpen());
        // A close request the frame's last poll took would not wake the wait either: the next frame ends the app.
        _idleWait = new XIdleWait(() => InputWaiting() || CloseRequested(), () => _canvas.ExposureDescriptor);
    }

    /// <summary>Measures text in the font the window draws with.</summary>
    public ITextMeasure TextMeasure { get; }

    public IClipboard Clipboard { get; }

    public RaylibTextures Textures { get; }

    /// <summary>Screenshots of the last fully drawn frame, for the scripted driver.</summary>
    public IScreenCapture ScreenCapture { get; }

    /// <summary>Frames a second the loop is paced at; 0 when unpaced.</summary>
    public int FrameRate { get; }

    /// <summary>The window's size in pixels (screen coordinates on X), which the UI lays out in.</summary>
    public int Width => GetScreenWidth();

    public int Height => GetScreenHeight();

    /// <summary>Window pixels per point of the desktop (<see cref="WindowOptions.DisplayScale"/>, else the desktop's own).</summary>
    public float DisplayScale { get; }

    /// <summary>Frames drawn and shown so far (frames with nothing new are not drawn).</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Whether partial repaints are compared with whole ones (<see cref="WindowOptions.CheckRepaints"/>).</summary>
    public bool ChecksRepaints => _checkRepaints;

    /// <summary>Partial repaints compared with a whole one (with <see cref="WindowOptions.CheckRepaints"/>), and how many differed.</summary>
    public int RepaintsChecked { get; private set; }

    public int RepaintMismatches { get; private set; }

    /// <summary>Repaints that moved a scrolled part of the canvas instead of drawing it again.</summary>
    public int Moves { get; private set; }

    /// <summary>Window pixels drawn into the canvas so far, for the bench: what damage tracking saves shows here.</summary>
    public long RepaintedPixels { get; private set; }

    /// <summary>
    /// Raised when a frame takes a press (a button or a key) from the window, with the <see cref="Stopwatch"/> time it
    /// took it: for the bench, how soon a press is seen after it happens.
    /// </summary>
    public event Action<long>? PressTaken;

    /// <summary>Raised after each frame, drawn or not, with the seconds it took from input to swap (pacing excluded).</summary>
    public event Action<double>? FrameFinished;

    /// <summary>Brings the window forward: restored when minimised, then given the input focus. On the main thread.</summary>
    public void Raise()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsWindowMinimized())
            RestoreWindow();
        SetWindowFocused();
    }

    /// <summary>
    /// Opens the window and loads the font. Throws <see cref="DisplayUnavailableException"/> (its message is for a
    /// person) when there is no display, instead of letting the native library crash the process.
    /// </summary>
    public static WindowHost Open(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        using var probe = Display.Probe.Open(out var problem);
        if (problem != null)
            throw new DisplayUnavailableException(problem);

        SetTraceLogLevel(TraceLogLevel.Error);
        RasterThreads.Limit();
        // On macOS raylib asks for the retina framebuffer and scales drawing and input itself. On X the window is made
        // larger by the desktop's scale and the UI lays out in points of that many pixels, so that text is
        // rasterised at the size it shows and stays sharp. Known before the window, the font is made at that scale
        // meanwhile.
        var scale = OperatingSystem.IsMacOS() ? 1f : options.DisplayScale ?? Math.Max(1f, probe.DesktopScale() ?? 1f);
        using var rasters = FontRasters.Start(Resolve(options.FontPath), options.FontBaseSize, FontCodepoints.All(), options.FallbackFontPaths.Select(Resolve), scale);
        // Hidden until the font's atlases exist, so that the first frame shown does not rasterise them.
        SetConfigFlags(ConfigFlags.HiddenWindow | (OperatingSystem.IsMacOS() ? ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow : ConfigFlags.ResizableWindow));
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
            throw new DisplayUnavailableException(Display.MissingMessage);
        var size = FitScale(scale);
        SetWindowMinSize((int)(options.MinWidth * scale), (int)(options.MinHeight * scale));
        if (size != 1)
            SetWindowSize((int)Math.Max(options.MinWidth * scale, options.Width * size), (int)Math.Max(options.MinHeight * scale, options.Height * size));
        if (options.IconPath is { } icon)
            SetIcon(icon);
        // Escape belongs to the app (it ends an edit), not to raylib's close shortcut.
        SetExitKey(KeyboardKey.Null);

        try
        {
            var font = rasters.Upload();
            ClearWindowState(ConfigFlags.HiddenWindow);
            return new WindowHost(options, font, scale);
        }
        catch
        {
            CloseWindow();
            throw;
        }
    }

    /// <summary>Runs frames until the window is closed or the runtime quits; returns the exit code (the driver's when it set one).</summary>
    public int Run(Runtime runtime, UiSystem ui, ScriptedDriver? driver) =>
        driver is null ? Run(runtime, ui) : Run(runtime, ui, () => driver.ExitCode, () => !driver.IsFinished && !driver.IsWaitingOnTime);

    /// <summary>
    /// Runs frames until the window is closed (which runs the app-quit callbacks first), the runtime is asked to quit,
    /// or <paramref name="exitCode"/> reports a code. Returns that code, else 0. While <paramref name="busy"/> holds
    /// (a script feeding steps), frames keep their pace instead of waiting for events.
    /// </summary>
    public int Run(Runtime runtime, UiSystem ui, Func<int?>? exitCode = null, Func<bool>? busy = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ui.SetDisplayScale(DisplayScale);
        ui.SetScreen(Width, Height);
        // The loaded scene is shown before its first frame, which may block (the probe) before anything is drawn.
        ui.RebuildDrawList();
        Present(ui.DrawList, whole: true, picturesChanged: false, reshow: false, lost: null);
        var period = FrameRate > 0 ? 1.0 / FrameRate : 0;
        var pacer = new IdlePacer(runtime, _idleWait, _canvas.ReleaseScratch);
        // A new scene is a new screen: its first frames come at once, not at the pace of a screen that idled.
        void NewScreen(Scene _) => pacer.Restart();
        runtime.SceneActivated += NewScreen;
        try
        {
            return RunFrames(runtime, ui, exitCode, busy, period, pacer);
        }
        finally
        {
            runtime.SceneActivated -= NewScreen;
            runtime.OnWake(null);
        }
    }

    private int RunFrames(Runtime runtime, UiSystem ui, Func<int?>? exitCode, Func<bool>? busy, double period, IdlePacer pacer)
    {
        while (true)
        {
            var start = Stopwatch.GetTimestamp();
            if (CloseRequested())
            {
                runtime.Quit();
                return exitCode?.Invoke() ?? 0;
            }

            if (IsWindowResized() && Width > 0 && Height > 0)
                ui.SetScreen(Width, Height);
            if (_input.Pump(ui.Input))
                PressTaken?.Invoke(Stopwatch.GetTimestamp());
            runtime.Frame();

            var lost = _canvas.TakeExposed();
            var changed = NeedsDrawing(ui.DrawList, out var whole, out var picturesChanged, out var reshow) && Present(ui.DrawList, whole, picturesChanged, reshow, lost);
            // A part another window uncovered gets the canvas's pixels again, with no drawing; showing polls, as a
            // swap does.
            if (!changed && lost is { } part)
                _canvas.Show([part]);
            else if (!changed)
                PollInputEvents();

            var work = Stopwatch.GetElapsedTime(start).TotalSeconds;
            FrameFinished?.Invoke(work);

            if (exitCode?.Invoke() is { } code)
            {
                runtime.Quit();
                return code;
            }

            if (runtime.QuitRequested)
                return 0;
            // Nothing changed for a few frames: wait for input, a wake or the next due time, with no frame meanwhile.
            // What woke the wait is taken from the X connection before the frame that answers it, unless this frame's
            // poll already took input: raylib empties its character queue at each poll, so a second one before the
            // input is pumped would lose what was typed.
            var inputTaken = InputWaiting();
            if (pacer.AfterFrame(changed, busy?.Invoke() == true))
            {
                if (!inputTaken)
                    PollInputEvents();
                continue;
            }

            var untilWait = runtime.SecondsToNextTimedWait() ?? double.MaxValue;

            // Sleep out the rest of the frame, or until a press comes: pacing, so audio and tasks keep their frames. A screen
            // unchanged for a second runs slower until the next change or input, so idling costs next to nothing.
            // A timed wait that ends sooner brings the next frame forward, so that it ends on time, not up to a frame
            // late (a slowed frame is 50 ms); the sleep is then rounded up, so the frame does not come just before it.
            var longest = FrameRate > IdleFrameRate && pacer.FramesUnchanged >= FrameRate ? 1.0 / IdleFrameRate : period;
            var rest = Math.Min(longest, untilWait) - work;
            if (rest > 0)
                _idleWait.RestUntilPress(TimeSpan.FromMilliseconds(untilWait < longest ? Math.Ceiling(rest * 1000) : rest * 1000));
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a thread of its own and waits for it while keeping the window alive; false as
    /// soon as the window is asked to close (the work's token is cancelled, and the loop ends the app after the
    /// current frame).
    /// </summary>
    public bool Run(Action<CancellationToken> work)
    {
        if (CloseRequested())
            return false;
        // Not disposed when given up: the abandoned work may still look at its token.
        var giveUp = new CancellationTokenSource();
        var running = Task.Factory.StartNew(() => work(giveUp.Token), giveUp.Token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var shown = Stopwatch.GetTimestamp();
        while (!((IAsyncResult)running).AsyncWaitHandle.WaitOne(BlockedPollPeriod))
        {
            var now = Stopwatch.GetTimestamp();
            if (Stopwatch.GetElapsedTime(shown, now).TotalSeconds >= BlockedRepaintSeconds)
            {
                // Drawing polls too; a desktop that lost the window's contents gets the last frame back.
                _canvas.ShowWhole();
                shown = now;
            }
            else
            {
                PollInputEvents();
            }

            if (CloseRequested())
            {
                giveUp.Cancel();
                return false;
            }
        }

        giveUp.Dispose();
        running.GetAwaiter().GetResult();
        return true;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Textures.Dispose();
        _font.Dispose();
        _idleWait.Dispose();
        _canvas.Dispose();
        CloseWindow();
    }

    /// <summary>Draws the frame last shown onto the current target (the window, or the screenshot's).</summary>
    internal void DrawLastFrame()
    {
        ClearBackground(_background);
        _player.Play(_lastFrame);
    }

    // Brings the canvas up to the frame and shows what changed, and the part the window lost; false when nothing on
    // screen changed (nothing shown).
    private bool Present(IReadOnlyList<DrawCommand> frame, bool whole, bool picturesChanged, bool reshow, RectF? lost)
    {
        var screen = new RectF(0, 0, Width, Height);
        whole |= _canvas.Fit(Width, Height);
        var plan = whole ? RepaintPlan.Whole(screen) : DrawListDamage.Plan(_lastFrame, frame, screen, _player.Bounds, picturesChanged ? PixelsChanged : null);
        if (plan.Area > WholeRepaintShare * screen.Width * screen.Height)
            plan = RepaintPlan.Whole(screen);
        _lastFrame.Clear();
        _lastFrame.AddRange(frame);
        _shownPixels.Clear();
        foreach (var command in frame)
            if (command is DrawImage image)
                _shownPixels[image.Texture] = image.Texture.Native;
        if (plan.IsNothing && !reshow)
            return false;

        var drawnWhole = plan.Rects is [var only] && only == screen;
        if (plan.MoveFrom is { } moved)
        {
            _canvas.Move(moved, plan.MoveBy);
            Moves++;
        }

        _canvas.BeginDrawing();
        foreach (var area in plan.Rects)
        {
            if (area == screen)
            {
                DrawLastFrame();
                continue;
            }

            // The scissor bounds the clear too.
            BeginScissorMode((int)MathF.Floor(area.X), (int)MathF.Floor(area.Y), (int)MathF.Ceiling(area.Right - MathF.Floor(area.X)), (int)MathF.Ceiling(area.Bottom - MathF.Floor(area.Y)));
            ClearBackground(_background);
            _player.Play(_lastFrame, area);
            EndScissorMode();
        }

        _canvas.EndDrawing();
        RepaintedPixels += (long)plan.Area;

        // A focus change or a restore shows the whole canvas: the desktop may have lost the window's contents.
        if (drawnWhole || reshow)
            _canvas.ShowWhole();
        else
            _canvas.Show(lost is { } part ? [.. plan.Rects, part] : plan.Rects, plan.MoveFrom, plan.MoveBy);
        FramesDrawn++;
        if (_checkRepaints && !drawnWhole && !IsWindowMinimized())
            CheckRepaint();
        return true;
    }

    private bool PixelsChanged(DrawImage image) =>
        !_shownPixels.TryGetValue(image.Texture, out var shown) || !ReferenceEquals(shown, image.Texture.Native);

    // Draws the frame whole into a scratch target and compares it, pixel for pixel, with the canvas and with what the
    // window shows.
    private void CheckRepaint()
    {
        var scratch = LoadRenderTexture(_canvas.Width, _canvas.Height);
        BeginTextureMode(scratch);
        DrawLastFrame();
        EndTextureMode();
        var expected = LoadImageFromTexture(scratch.Texture);
        var actual = LoadImageFromTexture(_canvas.Texture);
        var bytes = expected.Width * expected.Height * 4;
        var drawn = new ReadOnlySpan<byte>(expected.Data, bytes);
        if (!drawn.SequenceEqual(new ReadOnlySpan<byte>(actual.Data, bytes))
            || WindowReadback.Matches((int)GetWindowPosition().X, (int)GetWindowPosition().Y, drawn, expected.Width, expected.Height) == false)
            RepaintMismatches++;
        RepaintsChecked++;
        UnloadImage(expected);
        UnloadImage(actual);
        UnloadRenderTexture(scratch);
    }

    // Input taken from the X connection that no frame has handled yet.
    private bool InputWaiting() => XInputEvents.HasPending || _input.HoldsEvents;

    // raylib clears its close flag at each poll, so a request seen during a blocking wait is kept here.
    private bool CloseRequested() => _closeRequested |= WindowShouldClose();

    private bool NeedsDrawing(IReadOnlyList<DrawCommand> frame, out bool whole, out bool picturesChanged, out bool reshow)
    {
        var focused = IsWindowFocused();
        var minimized = IsWindowMinimized();
        whole = !_shown || IsWindowResized();
        // A picture may get its pixels under the same texture: the draw lists cannot tell.
        picturesChanged = Textures.Version != _texturesVersion;
        reshow = focused != _wasFocused || minimized != _wasMinimized || _canvas.OwesWholeShow;
        var changed = whole || picturesChanged || reshow || !SameAsShown(frame);
        (_shown, _wasFocused, _wasMinimized, _texturesVersion) = (true, focused, minimized, Textures.Version);
        return changed;
    }

    private bool SameAsShown(IReadOnlyList<DrawCommand> frame)
    {
        if (frame.Count != _lastFrame.Count)
            return false;
        for (var i = 0; i < frame.Count; i++)
            if (!frame[i].Equals(_lastFrame[i]))
                return false;
        return true;
    }

    // The factor the window's size takes: the display scale, but never more than the monitor holds.
    private static float FitScale(float wanted)
    {
        var monitor = GetCurrentMonitor();
        var fit = Math.Min((float)GetMonitorWidth(monitor) / GetScreenWidth(), (float)GetMonitorHeight(monitor) / GetScreenHeight());
        return fit > 0 ? Math.Min(wanted, fit) : wanted;
    }

    private static void SetIcon(string path)
    {
        var full = Resolve(path);
        if (!File.Exists(full))
            return;
        var image = LoadImage(full);
        if (!IsImageValid(image))
            return;
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        SetWindowIcon(image);
        UnloadImage(image);
    }

    private static string Resolve(string path) => Path.IsPathRooted(path) ? path : Path.Combine(AppContext.BaseDirectory, path);

    private static int RefreshRate()
    {
        var rate = GetMonitorRefreshRate(GetCurrentMonitor());
        return rate > 0 ? rate : FallbackFrameRate;
    }
}
