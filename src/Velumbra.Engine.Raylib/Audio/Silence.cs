namespace Velumbra.Engine.Raylib.Audio;

/// <summary>
/// How long none of an output's tracks has played: a running output costs a few per cent of a core even when it
/// plays silence, so it stops after <see cref="StopAfterSeconds"/> of it.
/// </summary>
internal sealed class Silence(TrackSet tracks)
{
    public const double StopAfterSeconds = 5;

    private double _seconds;

    /// <summary>A track plays or is about to: the silence starts again from nothing.</summary>
    public void Reset() => _seconds = 0;

    /// <summary>
    /// Once per frame of <paramref name="seconds"/>: null while a track plays; otherwise the seconds left before the
    /// output should stop, 0 once it should.
    /// </summary>
    public double? Left(double seconds)
    {
        if (Array.Exists(tracks.Current, t => t.IsPlaying))
        {
            _seconds = 0;
            return null;
        }

        _seconds += seconds;
        return Math.Max(0, StopAfterSeconds - _seconds);
    }
}
