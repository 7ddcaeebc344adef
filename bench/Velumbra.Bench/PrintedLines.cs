using System.Collections.Concurrent;
using System.Diagnostics;

namespace Velumbra.Bench;

/// <summary>What a started process prints on standard output, line by line as it arrives; its errors are read and dropped.</summary>
internal sealed class PrintedLines
{
    private readonly ConcurrentQueue<string> _lines = new();

    public PrintedLines(Process process)
    {
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
                _lines.Enqueue(e.Data);
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public IReadOnlyList<string> All => [.. _lines];

    public string? FirstOrDefault(Func<string, bool> match) => _lines.FirstOrDefault(match);

    public IEnumerable<string> Last(int count) => _lines.TakeLast(count);
}
