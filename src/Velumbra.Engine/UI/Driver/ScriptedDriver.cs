using System.Globalization;
using Velumbra.Engine.Core;
using Velumbra.Engine.Hosting;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.UI.Driver;

/// <summary>
/// Runs a script of steps inside the frame loop (one step a frame, waits for as many frames as they need, all on the
/// runtime's clock), pressing through the same input queue and hit testing as a pointer. A failed expectation, a
/// time-out or a step it cannot run writes one error line naming the step and sets <see cref="ExitCode"/> to 3;
/// <c>quit</c> sets it to 0. Either way it asks the runtime to quit, and the host ends with <see cref="ExitCode"/>.
/// </summary>
/// <remarks>
/// Steps: click PATH · click-at X Y (window pixels) · drag PATH FROM TO [SECONDS] (pressed at a fraction of its width,
/// moved to another and released, over 0.5 s unless told) · scroll PATH NOTCHES (the wheel over it; negative goes down) ·
/// type PATH TEXT · key NAME (Enter, Tab, Shift+Tab, Control+V, Control+1…) · wait SECONDS · wait-log TEXT [SECONDS] · wait-visible PATH [SECONDS] · wait-scene NAME [SECONDS] ·
/// expect-scene NAME · expect-text PATH TEXT · expect-visible PATH · expect-hidden PATH · expect-interactable PATH ·
/// expect-not-interactable PATH · dump [FILE] · screenshot FILE · quit. Quote a word that holds spaces, and a
/// wait-log text that ends in a number. wait-log looks at lines after the one the previous wait-log matched.
/// expect-text reads an input field's text, or the object's text, or the first text below it (a button's label).
/// </remarks>
public sealed class ScriptedDriver
{
    public const int FailureExitCode = 3;

    private readonly UiSystem _ui;
    private readonly IScreenCapture _capture;
    private readonly Func<IReadOnlyList<string>> _logLines;
    private readonly List<DriverStep> _steps = [];
    private int _next;
    private double? _stepStarted;
    private int _logCursor;

    /// <param name="ui">The UI whose input queue and hit testing the steps go through.</param>
    /// <param name="script">The script's lines, in order.</param>
    /// <param name="capture">Takes the screenshots (the window backend, or <see cref="DrawListCapture"/> headless).</param>
    /// <param name="logLines">Every line logged so far, plain and error, oldest first (for wait-log).</param>
    public ScriptedDriver(UiSystem ui, IEnumerable<string> script, IScreenCapture capture, Func<IReadOnlyList<string>> logLines)
    {
        _ui = ui;
        _capture = capture;
        _logLines = logLines;
        var n = 0;
        foreach (var line in script)
            if (DriverStep.Parse(++n, line) is { } step)
                _steps.Add(step);
        ui.Runtime.AddInputStage(Tick);
    }

    /// <summary>A driver that watches the lines a <see cref="LogRecorder"/> keeps.</summary>
    public ScriptedDriver(UiSystem ui, IEnumerable<string> script, IScreenCapture capture, LogRecorder log)
        : this(ui, script, capture, () => log.Entries.Select(e => e.Text).ToList())
    {
    }

    /// <summary>Seconds a wait step may take when its line gives no limit.</summary>
    public double DefaultWaitSeconds { get; set; } = 10;

    /// <summary>Null while running (or after the last step without quit); 0 after quit; 3 after a failure.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>The error line written for a failure, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>True once every step has run or the run has stopped.</summary>
    public bool IsFinished => ExitCode != null || _next >= _steps.Count;

    private Runtime Runtime => _ui.Runtime;

    private void Tick()
    {
        if (IsFinished)
            return;
        var step = _steps[_next];
        _stepStarted ??= Runtime.Time;
        string? problem;
        bool done;
        try
        {
            (done, problem) = Run(step, Runtime.Time - _stepStarted.Value);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            (done, problem) = (true, ex.Message);
        }
        catch (Exception ex)
        {
            // A fault inside a step must end the run, not repeat every frame.
            (done, problem) = (true, $"{ex.GetType().Name}: {ex.Message}");
        }

        if (problem != null)
        {
            Fail(step, problem);
            return;
        }

        if (!done)
            return;
        _next++;
        _stepStarted = null;
    }

    /// <summary>Runs or continues a step: done, or a problem that fails the run; neither means wait another frame.</summary>
    private (bool Done, string? Problem) Run(DriverStep s, double waited)
    {
        switch (s.Command)
        {
            case "click":
            {
                var o = Shown(Arg(s, 0));
                var r = _ui.WorldRect(o);
                PressAt(r.X + r.Width / 2, r.Y + r.Height / 2);
                return (true, null);
            }
            case "click-at":
                PressAt((float)Number(s, 0), (float)Number(s, 1));
                return (true, null);
            case "drag":
            {
                var o = Shown(Arg(s, 0));
                var r = _ui.WorldRect(o);
                var (from, to) = (Number(s, 1), Number(s, 2));
                var span = s.Args.Count > 3 ? Number(s, 3) : 0.5;
                var y = r.Y + r.Height / 2;
                var at = (float)(r.X + r.Width * (from + (to - from) * Math.Min(1, waited / span)));
                _ui.Input.Enqueue(new PointerMoved(at, y));
                if (waited == 0)
                    _ui.Input.Enqueue(new PointerPressed(at, y));
                if (waited < span)
                    return (false, null);
                _ui.Input.Enqueue(new PointerReleased(at, y));
                return (true, null);
            }
            case "scroll":
            {
                // The wheel over the object's centre, as a person scrolls a list: positive notches go towards its start.
                var o = Shown(Arg(s, 0));
                var r = _ui.WorldRect(o);
                var (x, y) = (r.X + r.Width / 2, r.Y + r.Height / 2);
                _ui.Input.Enqueue(new PointerMoved(x, y));
                _ui.Input.Enqueue(new WheelMoved(x, y, (float)Number(s, 1)));
                return (true, null);
            }
            case "type":
            {
                var o = Shown(Arg(s, 0));
                var field = o.GetComponent<InputField>() ?? throw new InvalidOperationException($"'{o.Path}' has no input field to type into.");
                if (!field.TakesInput)
                    return (true, $"the input field '{o.Path}' is not interactable");
                _ui.Focus(field);
                field.Insert(s.Rest(1));
                return (true, null);
            }
            case "key":
                _ui.Input.Enqueue(ParseKey(Arg(s, 0)));
                return (true, null);
            case "wait":
                return (waited >= Number(s, 0), null);
            case "wait-log":
                return WaitLog(s, waited);
            case "wait-visible":
                return Until(s, 1, waited, ObjectPath.Find(Runtime, Arg(s, 0)) is { ActiveInHierarchy: true },
                    () => $"'{Arg(s, 0)}' {SeenState(Arg(s, 0))}");
            case "wait-scene":
                return Until(s, 1, waited, Runtime.Scenes.ActiveName == Arg(s, 0), () => $"the scene is {SceneName()}");
            case "expect-scene":
                return Expect(Runtime.Scenes.ActiveName == Arg(s, 0), () => $"the scene is {SceneName()}");
            case "expect-text":
            {
                var o = Existing(Arg(s, 0));
                var want = s.Rest(1);
                var seen = TextOf(o) ?? throw new InvalidOperationException($"'{o.Path}' has no text or input field, nor any below it.");
                return Expect(seen == want, () => $"its text is \"{seen}\"");
            }
            case "expect-visible":
            {
                var o = Existing(Arg(s, 0));
                return Expect(o.ActiveInHierarchy, () => $"'{o.Path}' is hidden");
            }
            case "expect-hidden":
            {
                var o = Existing(Arg(s, 0));
                return Expect(!o.ActiveInHierarchy, () => $"'{o.Path}' is shown");
            }
            case "expect-interactable" or "expect-not-interactable":
            {
                var o = Existing(Arg(s, 0));
                var able = IsInteractable(o);
                return Expect(able == (s.Command == "expect-interactable"), () => $"'{o.Path}' is {(able ? "interactable" : "not interactable")}");
            }
            case "dump":
                if (s.Args.Count > 0)
                    File.WriteAllLines(s.Args[0], TreeDump.Lines(Runtime));
                else
                    foreach (var line in TreeDump.Lines(Runtime))
                        Runtime.Services.Log.Line(line);
                return (true, null);
            case "screenshot":
                _capture.Save(Arg(s, 0));
                return (true, null);
            case "quit":
                ExitCode = 0;
                Runtime.Quit();
                return (true, null);
            default:
                return (true, $"unknown step '{s.Command}'; the steps are click, click-at, type, key, wait, wait-log, wait-visible, wait-scene, expect-scene, expect-text, expect-visible, expect-hidden, expect-interactable, expect-not-interactable, dump, screenshot, quit");
        }
    }

    private (bool, string?) WaitLog(DriverStep s, double waited)
    {
        var words = s.Args;
        var limitGiven = words.Count > 1 && DriverStep.TryNumber(words[^1], out _);
        var text = limitGiven ? string.Join(' ', words.Take(words.Count - 1)) : s.Rest(0);
        if (text.Length == 0)
            throw new ArgumentException("wait-log needs the text to wait for.");
        var lines = _logLines();
        for (var i = _logCursor; i < lines.Count; i++)
            if (lines[i].Contains(text, StringComparison.Ordinal))
            {
                _logCursor = i + 1;
                return (true, null);
            }

        var limit = limitGiven && DriverStep.TryNumber(words[^1], out var l) ? l : DefaultWaitSeconds;
        return waited >= limit ? (true, $"timed out after {F(limit)} s; no log line contained \"{text}\" (last: \"{(lines.Count > 0 ? lines[^1] : "")}\")") : (false, null);
    }

    private (bool, string?) Until(DriverStep s, int limitArg, double waited, bool holds, Func<string> seen)
    {
        if (holds)
            return (true, null);
        var limit = s.Args.Count > limitArg ? Number(s, limitArg) : DefaultWaitSeconds;
        return waited >= limit ? (true, $"timed out after {F(limit)} s; {seen()}") : (false, null);
    }

    private static (bool, string?) Expect(bool holds, Func<string> seen) => (true, holds ? null : seen());

    private void Fail(DriverStep s, string problem)
    {
        Failure = $"drive: line {s.Line} \"{s.Text}\" failed: {problem}";
        Runtime.Services.Log.Error(Failure);
        ExitCode = FailureExitCode;
        Runtime.Quit();
    }

    private void PressAt(float x, float y)
    {
        _ui.Input.Enqueue(new PointerMoved(x, y));
        _ui.Input.Enqueue(new PointerPressed(x, y));
        _ui.Input.Enqueue(new PointerReleased(x, y));
    }

    private SceneObject Existing(string path) =>
        ObjectPath.Find(Runtime, path) ?? throw new InvalidOperationException($"no object at '{path}' in the live scenes ({string.Join(", ", Runtime.LiveScenes.Select(sc => sc.Name))})");

    private SceneObject Shown(string path)
    {
        var o = Existing(path);
        return o.ActiveInHierarchy ? o : throw new InvalidOperationException($"'{o.Path}' is hidden");
    }

    private string SeenState(string path) => ObjectPath.Find(Runtime, path) is { } o ? (o.ActiveInHierarchy ? "is shown" : "is hidden") : "does not exist";

    private string SceneName() => Runtime.Scenes.ActiveName is { } n ? $"'{n}'" : "none";

    /// <summary>An input field's text, else the object's own text, else the first text below it (a button's label).</summary>
    private static string? TextOf(SceneObject o)
    {
        if (o.GetComponent<InputField>() is { } field)
            return field.Text;
        foreach (var d in o.SelfAndDescendants())
            if (d.GetComponent<Text>() is { } text)
                return text.Content;
        return null;
    }

    private static bool IsInteractable(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
            return false;
        foreach (var c in o.Components)
            if (c is InputWidget w)
                return w.TakesInput;

        throw new InvalidOperationException($"'{o.Path}' has no button, toggle, slider or input field.");
    }

    private static string Arg(DriverStep s, int i) =>
        i < s.Args.Count ? s.Args[i] : throw new ArgumentException($"'{s.Command}' needs {i + 1} argument(s).");

    private static double Number(DriverStep s, int i) =>
        DriverStep.TryNumber(Arg(s, i), out var v) ? v : throw new ArgumentException($"'{Arg(s, i)}' is not a number (use a dot for decimals).");

    private static KeyPressed ParseKey(string name)
    {
        bool shift = false, control = false;
        var parts = name.Split('+');
        foreach (var mod in parts[..^1])
        {
            if (mod.Equals("shift", StringComparison.OrdinalIgnoreCase))
                shift = true;
            else if (mod.Equals("control", StringComparison.OrdinalIgnoreCase) || mod.Equals("ctrl", StringComparison.OrdinalIgnoreCase))
                control = true;
            else
                throw new ArgumentException($"'{mod}' is not a modifier; use Shift or Control.");
        }

        var last = parts[^1] is [>= '0' and <= '9'] digit ? "Digit" + digit : parts[^1];
        return Enum.TryParse<Key>(last, ignoreCase: true, out var key) && !int.TryParse(last, out _)
            ? new KeyPressed(key, shift, control)
            : throw new ArgumentException($"'{parts[^1]}' is not a key; the keys are {string.Join(", ", Enum.GetNames<Key>())}.");
    }

    private static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
