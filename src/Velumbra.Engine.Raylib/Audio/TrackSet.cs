namespace Velumbra.Engine.Raylib.Audio;

/// <summary>The tracks of an output, read without a lock by the device's thread: every change swaps the array.</summary>
internal sealed class TrackSet
{
    private readonly Lock _gate = new();
    private volatile StreamedTrack[] _tracks = [];

    public StreamedTrack[] Current => _tracks;

    public void Add(StreamedTrack track)
    {
        lock (_gate)
            if (Array.IndexOf(_tracks, track) < 0)
                _tracks = [.. _tracks, track];
    }

    public void Remove(StreamedTrack track)
    {
        lock (_gate)
            _tracks = [.. _tracks.Where(t => t != track)];
    }
}
