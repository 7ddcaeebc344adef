using System.Globalization;
using System.Text.RegularExpressions;

namespace Velumbra.Window.Tests.Support;

/// <summary>
/// The app in its window with its driver steps read from standard input as they arrive: the driver waits, checks,
/// locates and takes screenshots, while every press, key and drag goes through the X server as a person's would.
/// </summary>
public sealed partial class LiveRun : IDisposable
{

    private static readonly TimeSpan WindowLimit = TimeSpan.FromSeconds(60);

    private readonly AppProcess _app;
    private readonly XSession _x;
    private readonly string _shots;
    private readonly string _dumps;
    private int _shotNumber;

    // The root of the active scene, always shown: locating it tells that every step sent before has run.
    private string _marker = "Splash";

    public LiveRun(XSession x, string display, string shots, string dumps, int firstShot, IEnumerable<string> args, IDictionary<string, string?> environment, string? executable = null)
    {
        _x = x;
        _shots = shots;
        _dumps = dumps;
        _shotNumber = firstShot;
        var env = new Dictionary<string, string?>(environment) { ["DISPLAY"] = display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
        _app = AppProcess.Start(["--drive", "-", .. args], env, withInput: true, executable);
        Window = x.WaitForWindow("Velumbra", WindowLimit);
    }

    public IntPtr Window { get; }

    public string Output => _app.Output;

    public int ShotNumber => _shotNumber;

    /// <summary>Sends driver steps, one a line, and waits until they have all run (a failed one ends the app).</summary>
    public void Steps(string steps, TimeSpan? limit = null)
    {
        foreach (var line in steps.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0))
        {
            _app.WriteLine(line);
            if (line.Split(' ') is ["wait-scene" or "expect-scene", var scene, ..])
                _marker = scene;
        }

        _ = Locate(_marker, limit);
    }

    /// <summary>Waits for the episode screen built with its first-run welcome up, and closes the welcome with its button.</summary>
    public void PastTheWelcome() => Steps("""
        wait-scene Main 60
        wait-log "Cargar contenido" 60
        wait-visible ComenzarBtn 30
        click ComenzarBtn
        wait 1
        """);

    /// <summary>Sends one driver step without waiting for it.</summary>
    public void Send(string step) => _app.WriteLine(step);

    /// <summary>Where <see cref="Send"/> is told to dump or screenshot <paramref name="name"/>.</summary>
    public string Aside(string name) => Path.Combine(_dumps, name);

    /// <summary>The object's rectangle in window pixels, once every step sent before has run.</summary>
    public (int X, int Y, int W, int H) Locate(string path, TimeSpan? limit = null)
    {
        var before = Located(path).Count;
        _app.WriteLine($"locate {path}");
        var wait = limit ?? TimeSpan.FromSeconds(120);
        if (!Poll.Until(() => Located(path).Count > before || _app.HasExited, wait) || Located(path).Count <= before)
            Assert.Fail($"The app did not locate {path} within {wait.TotalSeconds:0} s: {_app.Snapshot()}");
        var m = Located(path)[^1];
        int At(int i) => int.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        return (At(1), At(2), At(3), At(4));
    }

    /// <summary>Clicks the middle of the object through the X server.</summary>
    public void Click(string path)
    {
        var (x, y, w, h) = Locate(path);
        _x.Click(Window, x + w / 2, y + h / 2);
    }

    /// <summary>Clicks into a field through the X server and types into it.</summary>
    public void TypeInto(string path, string text)
    {
        Click(path);
        _x.Type(text);
    }

    /// <summary>Presses at a fraction of the object's width, drags to another and releases, through the X server.</summary>
    public void Drag(string path, float from, float to)
    {
        var (x, y, w, h) = Locate(path);
        _x.Drag(Window, x + (int)(w * from), x + (int)(w * to), y + h / 2, steps: 20);
    }

    /// <summary>How many lines of the app's output so far contain <paramref name="text"/>.</summary>
    public int Count(string text) => _app.Output.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until at least <paramref name="times"/> lines of the output contain <paramref name="text"/>.</summary>
    public void WaitForOutput(string text, int times, TimeSpan limit)
    {
        if (!Poll.Until(() => Count(text) >= times || _app.HasExited, limit) || Count(text) < times)
            Assert.Fail($"The app did not write \"{text}\" {times} times within {limit.TotalSeconds:0} s: {_app.Snapshot()}");
    }

    /// <summary>Dumps the tree every half second until <paramref name="holds"/> is true of it; returns that dump.</summary>
    public string[] WaitForTree(string what, Func<string[], bool> holds, TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var tree = Dump("espera");
            if (holds(tree))
                return tree;
            if (clock.Elapsed > limit)
                Assert.Fail($"Not {what} within {limit.TotalSeconds:0} s:\n{string.Join('\n', tree)}");
            Thread.Sleep(500);
        }
    }

    /// <summary>A numbered screenshot of the window in the shots folder, once every step sent before has run.</summary>
    public Screenshot Shot(string name) => Keep(Take(name), name);

    /// <summary>A screenshot set aside, to keep with <see cref="Keep"/> or to drop.</summary>
    public string Take(string name)
    {
        var path = Path.Combine(_dumps, name + ".png");
        Steps($"screenshot {path}");
        return path;
    }

    /// <summary>Moves a screenshot set aside into the shots folder, numbered.</summary>
    public Screenshot Keep(string taken, string name)
    {
        var path = Path.Combine(_shots, $"{++_shotNumber:00}-{name}.png");
        File.Move(taken, path, overwrite: true);
        return Screenshot.Load(path);
    }

    /// <summary>The live tree as the driver dumps it.</summary>
    public string[] Dump(string name)
    {
        var path = Path.Combine(_dumps, name + ".txt");
        Steps($"dump {path}");
        return File.ReadAllLines(path);
    }

    /// <summary>Asks the window to close as a window manager does, and waits for the app to end.</summary>
    public AppProcess.Result Close(TimeSpan limit)
    {
        _x.Close(Window);
        return _app.WaitForExit(limit);
    }

    public void Dispose() => _app.Dispose();

    private List<Match> Located(string path) =>
        LocatedLine().Matches(_app.Output).Where(m => m.Groups["path"].Value == path).ToList();

    [GeneratedRegex(@"^located (?<path>\S+) (-?\d+) (-?\d+) (\d+) (\d+)\r?$", RegexOptions.Multiline)]
    private static partial Regex LocatedLine();
}
