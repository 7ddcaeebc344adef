namespace Velumbra.Engine.Raylib.Audio;

/// <summary>Where playing tracks go: the sound device, or a silent output that only lets time pass.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>False for the silent output.</summary>
    bool HasSound { get; }

    void Add(StreamedTrack track);

    void Remove(StreamedTrack track);

    /// <summary>From any thread, when a track plays or is about to: a device stopped after a silence starts again now, not a frame later.</summary>
    void Prepare();

    /// <summary>
    /// Called once per frame with the frame's length in seconds; the silent output moves its tracks by it. Returns the
    /// seconds after which it wants a frame even if nothing else asks for one (the device closing after a silence),
    /// or null.
    /// </summary>
    double? Advance(double seconds);
}
