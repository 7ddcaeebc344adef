using System.Collections.Concurrent;

namespace Velumbra.Engine.UI.Driver;

/// <summary>
/// The lines of a driver script as they arrive: a host adds them from any thread (a reader of standard input) and
/// completes the script at its end; the driver takes each line in the frame after it came, so a tool can read a dump
/// and then decide the next step.
/// </summary>
public sealed class DriverScript
{
    private readonly ConcurrentQueue<string> _lines = new();
    private volatile bool _complete;

    /// <summary>A script known whole, already complete.</summary>
    public static DriverScript Whole(IEnumerable<string> lines)
    {
        var script = new DriverScript();
        foreach (var line in lines)
            script.Add(line);
        script.Complete();
        return script;
    }

    /// <summary>True once no more lines will come.</summary>
    public bool IsComplete => _complete;

    /// <summary>Lines added and not yet taken.</summary>
    public int Pending => _lines.Count;

    public void Add(string line)
    {
        if (_complete)
            throw new InvalidOperationException("The script is complete; no line can follow its end.");
        _lines.Enqueue(line);
    }

    public void Complete() => _complete = true;

    internal bool TryTake(out string line) => _lines.TryDequeue(out line!);
}
