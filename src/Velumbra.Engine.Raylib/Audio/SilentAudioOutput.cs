namespace Velumbra.Engine.Raylib.Audio;

/// <summary>
/// An output for a machine without sound: the tracks decode as usual and their positions move with the time given to
/// <see cref="Advance"/> (the runtime's clock), so playback behaves the same, only silently.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly TrackSet _tracks = new();

    public bool HasSound => false;

    public void Add(StreamedTrack track) => _tracks.Add(track);

    public void Remove(StreamedTrack track) => _tracks.Remove(track);

    public void Prepare()
    {
    }

    public double? Advance(double seconds)
    {
        if (seconds <= 0)
            return null;
        foreach (var track in _tracks.Current)
            track.Skip(seconds);
        return null;
    }

    public void Dispose()
    {
    }
}
