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

    /// <summary>On an output's thread: <paramref name="frames"/> stereo frames of every track, mixed and clipped, into <paramref name="mix"/>.</summary>
    public void Mix(Span<float> mix, int frames, int rate)
    {
        mix.Clear();
        try
        {
            foreach (var track in Current)
                track.MixInto(mix, frames, rate);
            foreach (ref var s in mix)
                s = Math.Clamp(s, -1f, 1f);
        }
        catch (Exception)
        {
            // Nothing may leave the output's thread: a failing track is heard as silence.
            mix.Clear();
        }
    }
}
