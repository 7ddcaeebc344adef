namespace Velumbra.Platform;

/// <summary>
/// The media player the controller drives: each load makes a new player, named by an id; positions and lengths are
/// milliseconds. Callbacks come on the main thread. A play, pause, seek or speed asked while an id loads applies the
/// moment its file opens, before the loaded callback; anything else on an id that is unknown, still loading or
/// released does nothing (and reads as 0 and not playing).
/// </summary>
public interface IMediaPlayer
{
    /// <summary>The audio a file still arriving needs in store before it plays.</summary>
    const double PrebufferSeconds = 3;

    /// <summary>
    /// Starts loading <paramref name="path"/> and returns the new player's id at once. Once it can play, calls
    /// <paramref name="loaded"/> with that id; when it cannot (missing, unreadable, not an MP3), calls
    /// <paramref name="failed"/> with the id and the reason instead. With <paramref name="pathIsRelativeToDataDirectory"/>
    /// clear the path names a file of the app's own folder.
    /// </summary>
    int Load(string path, bool pathIsRelativeToDataDirectory, bool loadAsynchronously, Action<int>? loaded, bool keepPlayingInBackground, Action<int, string>? failed = null);

    /// <summary>
    /// As <see cref="Load"/>, for a file still arriving through <paramref name="source"/> (which the player owns from
    /// here on): <paramref name="loaded"/> comes once about <see cref="PrebufferSeconds"/> of audio are stored, and
    /// playing waits for what has not arrived instead of ending there. <paramref name="failed"/> also comes when the
    /// download fails before that.
    /// </summary>
    int LoadGrowing(Engine.Services.GrowingFileReader source, Action<int>? loaded, Action<int, string>? failed);

    /// <summary>0 to 1: how far a load still opening has come towards playing; 1 once it can play, 0 for an unknown id.</summary>
    float LoadProgress(int id);

    /// <summary>Starts, or resumes from the current position; after the end, from the start.</summary>
    void Play(int id, Action<int>? completed = null);

    void Pause(int id);

    void Seek(int id, int positionMs);

    int CurrentPosition(int id);

    int Duration(int id);

    bool IsPlaying(int id);

    /// <summary>Volumes from 0 to 1; a right volume of -1 takes the left one.</summary>
    void SetVolume(int id, float left, float right = -1);

    void Release(int id);

    /// <summary>
    /// Plays on at <paramref name="speed"/> (1 is normal), pitch kept; positions and lengths stay in the episode's own
    /// time. Where <see cref="SpeedUnavailable"/> is set only 1 plays, and other speeds are ignored.
    /// </summary>
    void SetSpeed(int id, double speed);

    /// <summary>Why only the normal speed plays here, for a person to read; null when every speed plays.</summary>
    string? SpeedUnavailable { get; }
}
