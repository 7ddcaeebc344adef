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
/// The steps are <see cref="Steps"/>; the script may still be arriving (<see cref="DriverScript"/>).
/// </summary>
public sealed class ScriptedDriver
{
    public const int FailureExitCode = 3;

    /// <summary>
    /// Not done with no problem means "call me again next frame"; a problem ends the run whatever
    /// `Done` says. `waited` is the runtime time since the step's first call, so it is exactly 0 on
    /// that call, which `Drag` uses to recognise its start.
    /// </summary>
    private delegate (bool Done, string? Problem) Handler(ScriptedDriver driver, DriverStep step, double waited);

    private sealed record Step(string Name, string Usage, string Meaning, Handler Run);

    private static readonly Step[] Table =
    [
        new("click", "click PATH", "presses and releases at the centre of the object; fails, naming why, when it is hidden, scrolled out of view or covered",
            (d, s, _) => d.Click(s)),
        new("click-at", "click-at X Y", "presses and releases at window pixels",
            (d, s, _) => d.PressAt((float)Number(s, 0), (float)Number(s, 1))),
        new("locate", "locate PATH", "logs `located PATH X Y W H`: the object's rectangle in window pixels (for a tool that presses through the window system)",
            (d, s, _) => d.Locate(s)),
        new("drag", "drag PATH FROM TO [SECONDS]", "presses at a fraction (0 to 1) of the object's width, moves to another over the seconds (0.5 unless given), releases (a slider)",
            (d, s, waited) => d.Drag(s, waited)),
        new("scroll", "scroll PATH NOTCHES", "turns the wheel over the object (negative goes down, towards the end of a list)",
            (d, s, _) => d.Scroll(s)),
        new("type", "type PATH TEXT", "focuses the field and types the text (any Unicode)", (d, s, _) => d.Type(s)),
        new("key", "key NAME", "a key: `Enter`, `Tab`, `Shift+Tab`, `Control+V`, `Control+1`, `Backspace`, `Home`, `F1`, `Question` (\"?\"), `Slash` (\"/\")…",
            (d, s, _) => d.Enqueue(ParseKey(Arg(s, 0)))),
        new("wait", "wait SECONDS", "waits on the runtime's clock", (d, s, waited) => d.WaitSeconds(s, waited)),
        new("wait-log", "wait-log TEXT [SECONDS]", "waits for a log line containing the text (after the previous match)",
            (d, s, waited) => d.WaitLog(s, waited)),
        new("wait-visible", "wait-visible PATH [SECONDS]", "waits for an object to be shown",
            (d, s, waited) => d.Until(s, 1, waited, ObjectPath.Find(d.Runtime, Arg(s, 0)) is { ActiveInHierarchy: true },
                () => $"'{Arg(s, 0)}' {d.SeenState(Arg(s, 0))}")),
        new("wait-scene", "wait-scene NAME [SECONDS]", "waits for a scene to be active",
            (d, s, waited) => d.Until(s, 1, waited, d.Runtime.Scenes.ActiveName == Arg(s, 0), () => $"the scene is {d.SceneName()}")),
        new("expect-scene", "expect-scene NAME", "checks the active scene",
            (d, s, _) => Expect(d.Runtime.Scenes.ActiveName == Arg(s, 0), () => $"the scene is {d.SceneName()}")),
        new("expect-text", "expect-text PATH TEXT", "checks an input field's text, else the object's text, else the first text below it (a button's label)",
            (d, s, _) => d.ExpectText(s)),
        new("expect-visible", "expect-visible PATH", "checks that the object is shown",
            (d, s, _) => d.ExpectShown(s, true)),
        new("expect-hidden", "expect-hidden PATH", "checks that the object is hidden",
            (d, s, _) => d.ExpectShown(s, false)),
        new("expect-interactable", "expect-interactable PATH", "checks that its button, toggle, slider or field takes input",
            (d, s, _) => d.ExpectInteractable(s, true)),
        new("expect-not-interactable", "expect-not-interactable PATH", "checks that it does not",
            (d, s, _) => d.ExpectInteractable(s, false)),
        new("dump", "dump [FILE]", "the live tree as indented text: name, shown or hidden, each widget's state, `keyfocus` on the control Tab reached (to the log without a file)",
            (d, s, _) => d.Dump(s)),
        new("screenshot", "screenshot FILE", "a PNG of the window (headless: the tree and draw list as `FILE.txt`)",
            (d, s, _) => d.Screenshot(s)),
        new("quit", "quit", "ends the app with exit code 0", (d, _, _) => d.Quit()),
    ];

    /// <summary>
    /// Ordinal keys make step names case-sensitive: `Click` is an unknown step. Two entries with
    /// the same name would throw while the type initialises.
    /// </summary>
    private static readonly Dictionary<string, Step> ByName = Table.ToDictionary(t => t.Name, StringComparer.Ordinal);

    private readonly UiSystem _ui;
    private readonly IScreenCapture _capture;
    private readonly Func<IReadOnlyList<string>> _logLines;
    private readonly DriverScript _script;
    /// <summary>
    /// Steps that have run stay in the list; `_next` marks the current one.
    /// </summary>
    private readonly List<DriverStep> _steps = [];
    /// <summary>
    /// Counts the lines that parse to no step too, so the number in an error matches the script.
    /// </summary>
    private int _lines;
    private int _next;
    /// <summary>
    /// Runtime time of the current step's first call; null between steps.
    /// </summary>
    private double? _stepStarted;
    /// <summary>
    /// Index of the first log line `wait-log` has yet to search. It moves only on a match and
    /// relies on the log growing at its end, with earlier lines keeping their index.
    /// </summary>
    private int _logCursor;

    /// <param name="ui">The UI whose input queue and hit testing the steps go through.</param>
    /// <param name="script">The script's lines, as they arrive.</param>
    /// <param name="capture">Takes the screenshots (the window backend, or <see cref="DrawListCapture"/> headless).</param>
    /// <param name="logLines">Every line logged so far, plain and error, oldest first (for wait-log).</param>
    public ScriptedDriver(UiSystem ui, DriverScript script, IScreenCapture capture, Func<IReadOnlyList<string>> logLines)
    {
        _ui = ui;
        _capture = capture;
        _logLines = logLines;
        _script = script;
        // Comes last, so that the fields `Tick` reads are set before it can be called.
        // Constructing the driver is enough to start the script.
        ui.Runtime.AddInputStage(Tick);
    }

    /// <summary>A driver for a script known whole.</summary>
    public ScriptedDriver(UiSystem ui, IEnumerable<string> script, IScreenCapture capture, Func<IReadOnlyList<string>> logLines)
        : this(ui, DriverScript.Whole(script), capture, logLines)
    {
    }

    /// <summary>A driver that watches the lines a <see cref="LogRecorder"/> keeps.</summary>
    public ScriptedDriver(UiSystem ui, IEnumerable<string> script, IScreenCapture capture, LogRecorder log)
        : this(ui, script, capture, () => log.Entries.Select(e => e.Text).ToList())
    {
    }

    /// <summary>Every step as (usage, what it does), in the order the documentation lists them.</summary>
    public static IReadOnlyList<(string Usage, string Meaning)> Steps { get; } = Table.Select(t => (t.Usage, t.Meaning)).ToArray();

    /// <summary>The steps as the Markdown table of the driver's documentation.</summary>
    public static string StepTable() =>
        "| step | what it does |\n|---|---|\n" + string.Concat(Table.Select(t => $"| `{t.Usage}` | {t.Meaning} |\n"));

    /// <summary>Seconds a wait step may take when its line gives no limit.</summary>
    public double DefaultWaitSeconds { get; set; } = 10;

    /// <summary>Null while running (or after the last step without quit); 0 after quit; 3 after a failure.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>The error line written for a failure, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>True once the whole script has arrived and every step has run, or the run has stopped.</summary>
    public bool IsFinished => ExitCode != null || (_script.IsComplete && _script.Pending == 0 && _next >= _steps.Count);

    /// <summary>
    /// True while the step under way only waits some seconds: it has asked the runtime for a frame when they are
    /// over, so a host may idle meanwhile as it would without a script.
    /// </summary>
    public bool IsWaitingOnTime => ExitCode == null && _next < _steps.Count && _steps[_next].Command == "wait" && _stepStarted != null;

    private Runtime Runtime => _ui.Runtime;

    private void Tick()
    {
        // Takes in all the waiting lines at once, though only one step runs afterwards.
        while (_script.TryTake(out var line))
            if (DriverStep.Parse(++_lines, line) is { } parsed)
                _steps.Add(parsed);
        // Also the idle case, when the script has not delivered its next step yet. The start time
        // stays null here, so waiting for a line does not use up the next step's time limit.
        if (ExitCode != null || _next >= _steps.Count)
            return;
        var step = _steps[_next];
        // Set on the first call only, so repeats measure from the same start: a `wait 2` begun at
        // 5.0 is done on the first tick at or after 7.0.
        _stepStarted ??= Runtime.Time;
        string? problem;
        bool done;
        // Handlers and their helpers throw for missing objects and bad arguments, and this turns
        // that into a failed step. The expected kinds report their message alone; others add the
        // exception type.
        try
        {
            (done, problem) = ByName.TryGetValue(step.Command, out var kind)
                ? kind.Run(this, step, Runtime.Time - _stepStarted.Value)
                : (true, $"unknown step '{step.Command}'; the steps are {string.Join(", ", Table.Select(t => t.Name))}");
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

        // Tested before `done`, since a failing step usually reports itself as done as well.
        if (problem != null)
        {
            Fail(step, problem);
            return;
        }

        if (!done)
            return;
        // The next step waits for the next tick even when this one finished at once, and clearing
        // the start gives it its own clock.
        _next++;
        _stepStarted = null;
    }

    private (bool, string?) WaitSeconds(DriverStep s, double waited)
    {
        var seconds = Number(s, 0);
        if (waited >= seconds)
            return (true, null);
        Runtime.RequestFrameIn(seconds - waited);
        return (false, null);
    }

    /// <summary>
    /// Checks that the press would land before queueing anything, so a covered button fails the
    /// step instead of clicking what lies over it.
    /// </summary>
    private (bool, string?) Click(DriverStep s)
    {
        var o = Shown(Arg(s, 0));
        var r = _ui.WorldRect(o);
        var (x, y) = (r.X + r.Width / 2, r.Y + r.Height / 2);
        if (Unreachable(o, x, y) is { } why)
            return (true, why);
        return PressAt(x, y);
    }

    private (bool, string?) Locate(DriverStep s)
    {
        var o = Shown(Arg(s, 0));
        var r = _ui.WorldRect(o);
        // The path is echoed as the script wrote it. Each value is rounded on its own, with halves
        // going to the even number (10.5 becomes 10).
        Runtime.Services.Log.Line(string.Create(CultureInfo.InvariantCulture,
            $"located {Arg(s, 0)} {MathF.Round(r.X)} {MathF.Round(r.Y)} {MathF.Round(r.Width)} {MathF.Round(r.Height)}"));
        return (true, null);
    }

    /// <summary>
    /// Called every frame until the span has passed: the first call presses, each call moves, the
    /// last releases. The object is looked up each time, so the drag follows its current rectangle
    /// and fails if it becomes hidden.
    /// </summary>
    private (bool, string?) Drag(DriverStep s, double waited)
    {
        var o = Shown(Arg(s, 0));
        var r = _ui.WorldRect(o);
        var (from, to) = (Number(s, 1), Number(s, 2));
        var span = s.Args.Count > 3 ? Number(s, 3) : 0.5;
        var y = r.Y + r.Height / 2;
        // With X 100, width 200, a drag from 0.25 to 0.75 and half the span gone, the fraction is
        // 0.5 and the pointer is at 200. The cap at 1 keeps a late frame from overshooting the
        // end.
        var at = (float)(r.X + r.Width * (from + (to - from) * Math.Min(1, waited / span)));
        // Only the start has to be reachable; once a slider is pressed, the router keeps moving it
        // wherever the pointer goes.
        if (waited == 0 && Unreachable(o, at, y) is { } why)
            return (true, why);
        _ui.Input.Enqueue(new PointerMoved(at, y));
        if (waited == 0)
            _ui.Input.Enqueue(new PointerPressed(at, y));
        if (waited < span)
            return (false, null);
        _ui.Input.Enqueue(new PointerReleased(at, y));
        return (true, null);
    }

    /// <summary>Why a press at the point would not reach the object, or null when it would.</summary>
    private string? Unreachable(SceneObject o, float x, float y)
    {
        if (!_ui.ScreenRect.Contains(x, y))
            return $"'{o.Path}' lies outside the window";
        // Hit testing clips children to their scroll view, so a point outside it may hit nothing,
        // which the test below would accept. The walk starts at the parent because a scroll view
        // does not clip itself.
        for (var a = o.Parent; a != null; a = a.Parent)
            if (a.GetComponent<Scrolling.ScrollView>() is { Enabled: true } && !_ui.WorldRect(a).Contains(x, y))
                return $"'{o.Path}' is scrolled out of view in '{a.Path}'";
        // The press lands on the object, on a part of it, or on the widget it is a part of.
        var hit = HitTester.Find(_ui, x, y);
        // No hit passes as well: nothing there takes the pointer, so nothing covers the object.
        if (hit is null || Within(hit, o) || Within(o, hit))
            return null;
        return $"'{o.Path}' is covered by '{hit.Path}'";
    }

    /// <summary>
    /// Inclusive: an object counts as within itself.
    /// </summary>
    private static bool Within(SceneObject o, SceneObject ancestor)
    {
        for (var a = o; a != null; a = a.Parent)
            if (a == ancestor)
                return true;
        return false;
    }

    private (bool, string?) Scroll(DriverStep s)
    {
        // The wheel over the object's centre, as a person scrolls a list: positive notches go towards its start.
        var o = Shown(Arg(s, 0));
        var r = _ui.WorldRect(o);
        var (x, y) = (r.X + r.Width / 2, r.Y + r.Height / 2);
        _ui.Input.Enqueue(new PointerMoved(x, y));
        // The router gives the wheel to the nearest enabled scroll view at or above the object
        // hit, and negates the notches: -3 scrolls forward by three wheel steps.
        _ui.Input.Enqueue(new WheelMoved(x, y, (float)Number(s, 1)));
        return (true, null);
    }

    private (bool, string?) Type(DriverStep s)
    {
        var o = Shown(Arg(s, 0));
        var field = o.GetComponent<InputField>() ?? throw new InvalidOperationException($"'{o.Path}' has no input field to type into.");
        // Checked here because the text bypasses the queue, and with it the router's own check
        // before it focuses a field.
        if (!field.TakesInput)
            return (true, $"the input field '{o.Path}' is not interactable");
        _ui.Focus(field);
        // Inserted directly, not queued as `TextTyped`, so it does not wait for the input stage.
        field.Insert(s.Rest(1));
        return (true, null);
    }

    /// <summary>
    /// Compares the whole text exactly, case included. Hidden objects can be checked too, as only
    /// existence is required.
    /// </summary>
    private (bool, string?) ExpectText(DriverStep s)
    {
        var o = Existing(Arg(s, 0));
        var want = s.Rest(1);
        var seen = TextOf(o) ?? throw new InvalidOperationException($"'{o.Path}' has no text or input field, nor any below it.");
        return Expect(seen == want, () => $"its text is \"{seen}\"");
    }

    /// <summary>
    /// A missing object fails both forms: `expect-hidden` does not accept a path that leads
    /// nowhere.
    /// </summary>
    private (bool, string?) ExpectShown(DriverStep s, bool wanted)
    {
        var o = Existing(Arg(s, 0));
        return Expect(o.ActiveInHierarchy == wanted, () => $"'{o.Path}' is {(o.ActiveInHierarchy ? "shown" : "hidden")}");
    }

    private (bool, string?) ExpectInteractable(DriverStep s, bool wanted)
    {
        var o = Existing(Arg(s, 0));
        var able = IsInteractable(o);
        return Expect(able == wanted, () => $"'{o.Path}' is {(able ? "interactable" : "not interactable")}");
    }

    private (bool, string?) Dump(DriverStep s)
    {
        // An existing file is overwritten; a write error reaches `Tick` and fails the step.
        if (s.Args.Count > 0)
            File.WriteAllLines(s.Args[0], TreeDump.Lines(Runtime));
        else
            foreach (var line in TreeDump.Lines(Runtime))
                Runtime.Services.Log.Line(line);
        return (true, null);
    }

    private (bool, string?) Screenshot(DriverStep s)
    {
        _capture.Save(Arg(s, 0));
        return (true, null);
    }

    private (bool, string?) Quit()
    {
        // Set before asking the runtime to quit, so the code is in place when the host reads it.
        ExitCode = 0;
        Runtime.Quit();
        return (true, null);
    }

    private (bool, string?) Enqueue(InputEvent e)
    {
        _ui.Input.Enqueue(e);
        return (true, null);
    }

    private (bool, string?) WaitLog(DriverStep s, double waited)
    {
        var words = s.Args;
        // A last word that is a number is the limit, provided other words precede it. `wait-log
        // loaded 3 5` waits 5 seconds for "loaded 3", and `wait-log 42` waits for "42", but
        // `wait-log Level 3` waits 3 seconds for "Level".
        var limitGiven = words.Count > 1 && DriverStep.TryNumber(words[^1], out _);
        var text = limitGiven ? string.Join(' ', words.Take(words.Count - 1)) : s.Rest(0);
        // Every line contains an empty text, so such a wait would match the next line whatever it
        // said.
        if (text.Length == 0)
            throw new ArgumentException("wait-log needs the text to wait for.");
        var lines = _logLines();
        // Starts at the cursor, not at the step's start, so a line logged before this step began
        // still counts if no earlier match has passed it.
        for (var i = _logCursor; i < lines.Count; i++)
            if (lines[i].Contains(text, StringComparison.Ordinal))
            {
                // Lines before the match are passed over for good, so waits must follow the order
                // of the log, and two equal waits need two matching lines.
                _logCursor = i + 1;
                return (true, null);
            }

        var limit = limitGiven && DriverStep.TryNumber(words[^1], out var l) ? l : DefaultWaitSeconds;
        // Reached only after the search, so a line that arrives in the last frame still wins over
        // the time-out.
        return waited >= limit ? (true, $"timed out after {F(limit)} s; no log line contained \"{text}\" (last: \"{(lines.Count > 0 ? lines[^1] : "")}\")") : (false, null);
    }

    /// <summary>
    /// The caller works out `holds` anew each frame, while `seen` is called only to word a
    /// time-out. A limit of 0 makes the wait a single check, as `waited` is already 0 on the first
    /// call.
    /// </summary>
    private (bool, string?) Until(DriverStep s, int limitArg, double waited, bool holds, Func<string> seen)
    {
        if (holds)
            return (true, null);
        var limit = s.Args.Count > limitArg ? Number(s, limitArg) : DefaultWaitSeconds;
        return waited >= limit ? (true, $"timed out after {F(limit)} s; {seen()}") : (false, null);
    }

    /// <summary>
    /// Done either way: an expectation is judged once and not retried, so a state that takes time
    /// needs a wait step before it.
    /// </summary>
    private static (bool, string?) Expect(bool holds, Func<string> seen) => (true, holds ? null : seen());

    /// <summary>
    /// Leaves `_next` on the failed step; it is the exit code that stops later ticks. Like `Quit`,
    /// it sets that code before asking the runtime to quit.
    /// </summary>
    private void Fail(DriverStep s, string problem)
    {
        Failure = $"drive: line {s.Line} \"{s.Text}\" failed: {problem}";
        Runtime.Services.Log.Error(Failure);
        ExitCode = FailureExitCode;
        Runtime.Quit();
    }

    /// <summary>
    /// The router makes a click only if the release hits the object pressed and no drag came
    /// between, which holding all three events at one point ensures unless the press itself changes
    /// what lies there. Nothing is checked first, so `click-at` presses whatever is at the point.
    /// </summary>
    private (bool, string?) PressAt(float x, float y)
    {
        _ui.Input.Enqueue(new PointerMoved(x, y));
        _ui.Input.Enqueue(new PointerPressed(x, y));
        _ui.Input.Enqueue(new PointerReleased(x, y));
        return (true, null);
    }

    /// <summary>
    /// Throws rather than returning null, and `Tick` turns the message into the step's failure.
    /// Steps that may wait for an object use `ObjectPath.Find` instead.
    /// </summary>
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
        // The field comes first, so its own text is compared and not that of a text object below
        // it.
        if (o.GetComponent<InputField>() is { } field)
            return field.Text;
        foreach (var d in o.SelfAndDescendants())
            if (d.GetComponent<Text>() is { } text)
                return text.Content;
        return null;
    }

    /// <summary>
    /// A hidden object is never interactable, and this is settled before looking for a widget. A
    /// shown object without an input widget throws, so it fails both expectations.
    /// </summary>
    private static bool IsInteractable(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
            return false;
        // The first input widget in component order decides.
        foreach (var c in o.Components)
            if (c is InputWidget w)
                return w.TakesInput;

        throw new InvalidOperationException($"'{o.Path}' has no button, toggle, slider or input field.");
    }

    /// <summary>
    /// `i` counts from zero, the message from one: `drag A 0.1` lacks index 2 and reports that 3
    /// arguments are needed. Optional arguments must be tested against the count before calling
    /// this.
    /// </summary>
    private static string Arg(DriverStep s, int i) =>
        i < s.Args.Count ? s.Args[i] : throw new ArgumentException($"'{s.Command}' needs {i + 1} argument(s).");

    private static double Number(DriverStep s, int i) =>
        DriverStep.TryNumber(Arg(s, i), out var v) ? v : throw new ArgumentException($"'{Arg(s, i)}' is not a number (use a dot for decimals).");

    /// <summary>
    /// The last part is the key and those before it are modifiers, in any order and any case:
    /// `Shift+Tab` gives Tab with shift set.
    /// </summary>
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

        // Digit keys are named `Digit0` to `Digit9`, so a lone `1` becomes `Digit1`. The pattern
        // matches exactly one character, leaving `12` as it is.
        var last = parts[^1] is [>= '0' and <= '9'] digit ? "Digit" + digit : parts[^1];
        // `Enum.TryParse` also accepts numbers as member values, so without the integer test `12`
        // would press PageDown.
        return Enum.TryParse<Key>(last, ignoreCase: true, out var key) && !int.TryParse(last, out _)
            ? new KeyPressed(key, shift, control)
            : throw new ArgumentException($"'{parts[^1]}' is not a key; the keys are {string.Join(", ", Enum.GetNames<Key>())}.");
    }

    /// <summary>
    /// At most three decimals and a dot in every culture: 10 gives "10", 0.5 gives "0.5".
    /// </summary>
    private static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
