using System.Diagnostics;

namespace Velumbra.Hosting;

/// <summary>
/// The app's milestones for benchmarks that read it from outside, a service on the runtime
/// (<c>Runtime.Feature&lt;IBenchEvents&gt;()</c>): silent unless the environment asks for them
/// (<see cref="BenchEvents.FromEnvironment"/>). Nothing else changes when they are on.
/// </summary>
public interface IBenchEvents
{
    /// <summary>Whether events go anywhere; work done only for them is skipped when not.</summary>
    bool Enabled { get; }

    /// <summary>An event that happens now.</summary>
    void Emit(string name, params (string Key, object Value)[] values) => EmitAt(name, Stopwatch.GetTimestamp(), values);

    /// <summary>An event that happened at <paramref name="timestamp"/> (a <see cref="Stopwatch"/> reading), perhaps on another thread.</summary>
    void EmitAt(string name, long timestamp, params (string Key, object Value)[] values);

    /// <summary>Notes a wait of fixed length the flow has just begun, so that later events name it.</summary>
    void FixedWait(string name, double seconds);

    /// <summary>An event for the first frame that shows what this frame changed: it is emitted when that frame is on screen.</summary>
    void EmitWhenShown(string name, params (string Key, object Value)[] values);

    /// <summary>The host calls it once a frame is on screen; emits the events waiting for it and returns their names.</summary>
    IReadOnlyList<string> Shown();
}
