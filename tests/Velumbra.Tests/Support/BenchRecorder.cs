using System.Collections.Concurrent;
using Velumbra.Hosting;

namespace Velumbra.Tests.Support;

/// <summary>The bench's events of a headless app, kept as the lines the bench would read.</summary>
public sealed class BenchRecorder
{
    private readonly ConcurrentQueue<string> _lines = new();

    public BenchRecorder() => Events = new BenchEventLines(_lines.Enqueue);

    public IBenchEvents Events { get; }

    public IReadOnlyList<string> Lines => [.. _lines];

    /// <summary>The names of the events so far, in order.</summary>
    public IReadOnlyList<string> Names => [.. Lines.Select(l => l.Split(' ')[1]["event=".Length..])];

    /// <summary>The first event called <paramref name="name"/>, or null.</summary>
    public string? Event(string name) => Lines.FirstOrDefault(l => l.StartsWith($"bench event={name} ", StringComparison.Ordinal));
}
