namespace Velumbra.Engine.Services;

/// <summary>
/// A log that keeps every line in memory, for headless hosts and tests. Safe to write from workers; each list property
/// returns a snapshot taken at the moment of reading.
/// </summary>
public sealed class MemoryLog : ILog
{
    private readonly Lock _gate = new();
    private readonly List<LogEntry> _entries = [];

    /// <summary>Every line in the order it was written, plain and error alike.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return _entries.ToArray();
            }
        }
    }

    /// <summary>The plain lines, in order.</summary>
    public IReadOnlyList<string> Lines => Select(isError: false);

    /// <summary>The error lines, in order.</summary>
    public IReadOnlyList<string> Errors => Select(isError: true);

    public void Line(string text) => Add(new LogEntry(false, text));

    public void Error(string text) => Add(new LogEntry(true, text));

    private void Add(LogEntry entry)
    {
        lock (_gate)
        {
            _entries.Add(entry);
        }
    }

    private string[] Select(bool isError)
    {
        lock (_gate)
        {
            return _entries.Where(e => e.IsError == isError).Select(e => e.Text).ToArray();
        }
    }
}
