namespace Velumbra.Platform.Mpris;

/// <summary>
/// The desktop's player controls (media keys, the panel's and the lock screen's player): what they ask of the app
/// arrives as commands taken on the main thread, and what they show is the state the app publishes each frame.
/// </summary>
public interface IDesktopMedia
{
    /// <summary>The next command the desktop sent, in the order sent; false when none waits.</summary>
    bool TryTake(out MediaCommand command);

    /// <summary>The player as the desktop shows it now; what changed since the last call is signalled.</summary>
    void Publish(MediaState state);

    /// <summary>Tells the desktop the position jumped to <paramref name="microseconds"/> (a seek, a stop, a new start).</summary>
    void Seeked(long microseconds);

    /// <summary>Brings the app's window forward; on the main thread.</summary>
    void Raise();
}

/// <summary>Keeps the screen from blanking and the session from idling while sound plays; never a sleep lock.</summary>
public interface IIdleInhibitor
{
    /// <summary>Holds the inhibitor while <paramref name="playing"/>, releases it otherwise. Cheap when nothing changes.</summary>
    void Hold(bool playing);

    /// <summary>Releases the inhibitor now, waiting for the bus a moment at most: the app is ending.</summary>
    void Release();
}

public enum PlaybackStatus
{
    Stopped,
    Playing,
    Paused,
}

public enum MediaAction
{
    Play,
    Pause,
    PlayPause,
    Stop,
    Next,
    Previous,
    Seek,
    SetPosition,
    SetRate,
    Raise,
    Quit,
}

/// <param name="Microseconds">Seek: the offset; SetPosition: the position.</param>
/// <param name="Track">SetPosition: the track the position is for.</param>
/// <param name="Rate">SetRate: the speed asked for.</param>
public sealed record MediaCommand(MediaAction Action, long Microseconds = 0, string? Track = null, double Rate = 1);

/// <summary>One episode as the desktop shows it; <see cref="Track"/> is a D-Bus object path naming it.</summary>
public sealed record MediaTrack(string Track, string Title, string Artist, string? ArtUrl, long LengthMicroseconds);

public sealed record MediaState(
    PlaybackStatus Status,
    MediaTrack? Track,
    long PositionMicroseconds,
    double Rate,
    bool CanGoNext,
    bool CanGoPrevious,
    bool CanPlay,
    bool CanPause,
    bool CanSeek,
    double MinimumRate,
    double MaximumRate)
{
    public static readonly MediaState Idle = new(PlaybackStatus.Stopped, null, 0, 1, false, false, false, false, false, 1, 1);
}
