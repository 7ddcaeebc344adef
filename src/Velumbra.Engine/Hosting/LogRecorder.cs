using Velumbra.Engine.Services;

namespace Velumbra.Engine.Hosting;

/// <summary>Passes log lines on to another log and keeps them, so a headless test can read what was logged.</summary>
public sealed class LogRecorder(ILog inner) : ILog
{
    private readonly List<LogEntry> _entries = [];
    private readonly Lock _gate = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
                return _entries.ToArray();
        }
    }

    public IEnumerable<string> Lines => Entries.Select(e => e.Text);

    public void Line(string text)
    {
        lock (_gate)
            _entries.Add(new LogEntry(false, text));
        inner.Line(text);
    }

    public void Error(string text)
    {
        lock (_gate)
            _entries.Add(new LogEntry(true, text));
        inner.Error(text);
    }
}
