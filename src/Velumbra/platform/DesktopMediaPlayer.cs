using Velumbra.Engine.Core;
using Velumbra.Engine.Services;
using Velumbra.Engine.Raylib.Audio;
using Velumbra.Hosting;

namespace Velumbra.Platform;

/// <summary>
/// The media player on the desktop: files open and decode on workers, and play through the sound device, or through
/// a silent output moved by the runtime's clock where there is none. <see cref="Pump"/> runs once per frame on the
/// main thread: it moves the silent output and delivers the loaded, failed and completed callbacks.
/// </summary>
/// <remarks>
/// A desktop window keeps playing while minimised or unfocused, so the keep-playing-in-background flag has nothing
/// to switch here.
/// </remarks>
public sealed class DesktopMediaPlayer : IMediaPlayer, IDisposable
{
    private readonly IAudioOutput _output;
    private readonly string _dataDirectory;
    private readonly string _appFolder;
    private readonly IBenchEvents _bench;
    private readonly Action _wake;
    private readonly Dictionary<int, Player> _players = [];
    private int _lastId;

    /// <param name="wake">Called on a worker when a callback becomes due (a track opened or failed, one played to its end), so an idle frame loop runs the <see cref="Pump"/> that delivers it.</param>
    public DesktopMediaPlayer(IAudioOutput output, string dataDirectory, string appFolder, IBenchEvents? bench = null, Action? wake = null)
    {
        _output = output;
        _wake = wake ?? (static () => { });
        _dataDirectory = dataDirectory;
        _appFolder = appFolder;
        _bench = bench ?? BenchEvents.None;
    }

    /// <summary>
    /// The player of <paramref name="runtime"/>: on the sound device when <paramref name="device"/> is given, else
    /// silent, which the log says once. Pumped by the runtime's input stage.
    /// </summary>
    public static DesktopMediaPlayer Install(Runtime runtime, IAudioOutput? device)
    {
        if (device is null)
            runtime.Services.Log.Line("sin dispositivo de audio: la reproducción sigue en silencio");
        var player = new DesktopMediaPlayer(device ?? new SilentAudioOutput(), runtime.Services.DataDirectory.Path, AppContext.BaseDirectory, runtime.Feature<IBenchEvents>(), runtime.Wake);
        runtime.AddFeature<IMediaPlayer>(player);
        runtime.AddInputStage(() =>
        {
            if (player.Pump(runtime.DeltaTime) is { } due)
                runtime.RequestFrameIn(due);
        });
        return player;
    }

    public bool HasSound => _output.HasSound;

    public int Load(string path, bool pathIsRelativeToDataDirectory, bool loadAsynchronously, Action<int>? loaded, bool keepPlayingInBackground, Action<int, string>? failed = null)
    {
        var full = Path.Combine(pathIsRelativeToDataDirectory ? _dataDirectory : _appFolder, path);
        var player = new Player(loaded, failed);
        player.Opening = loadAsynchronously ? Task.Run(() => Opened(player, StreamedTrack.Open(full))) : OpenNow(player, full);
        return Add(player);
    }

    public int LoadGrowing(GrowingFileReader source, Action<int>? loaded, Action<int, string>? failed)
    {
        var preparing = new Preparation(source);
        var player = new Player(loaded, failed) { Preparing = preparing };
        player.Opening = Task.Run(() => Opened(player, StreamedTrack.OpenGrowing(source, "temporal", IMediaPlayer.PrebufferSeconds, bytes => preparing.Needed = bytes)));
        return Add(player);
    }

    private int Add(Player player)
    {
        _players[++_lastId] = player;
        // The device gets ready while the file opens, so a play asked meanwhile finds it running.
        _output.Prepare();
        player.Opening.GetAwaiter().UnsafeOnCompleted(_wake);
        return _lastId;
    }

    /// <summary>
    /// On the worker that opened <paramref name="track"/>: what was asked of the player while it opened (a seek, a
    /// speed, a play) applies now, and a device takes the track at once, so that sound starts without waiting for
    /// the frame that delivers the loaded callback.
    /// </summary>
    private StreamedTrack Opened(Player player, StreamedTrack track)
    {
        track.EndReached = _wake;
        bool started;
        lock (player)
        {
            if (player.Released)
            {
                track.Dispose();
                return track;
            }

            player.Opened = track;
            if (player.SeekRequest is { } ms)
                track.Seek(ms);
            if (player.SpeedRequest is { } speed)
                track.SetSpeed(speed);
            // A silent output is moved by the frames, which deliver the track: it joins there.
            if (_output.HasSound)
                _output.Add(track);
            if (started = player.PlayRequested)
                track.Play();
        }

        if (started)
            _output.Prepare();

        return track;
    }

    public float LoadProgress(int id) => _players.TryGetValue(id, out var p)
        ? p.Track != null ? 1 : p.Preparing?.Progress ?? 0
        : 0;

    public void Play(int id, Action<int>? completed = null)
    {
        if (!_players.TryGetValue(id, out var p))
            return;
        p.Completed = completed;
        Opening(p, static (_, track) => track.Play(), static p => p.PlayRequested = true);
        _output.Prepare();
    }

    public void Pause(int id)
    {
        if (_players.TryGetValue(id, out var p))
            Opening(p, static (_, track) => track.Pause(), static p => p.PlayRequested = false);
    }

    public void Seek(int id, int positionMs)
    {
        if (_players.TryGetValue(id, out var p))
            Opening(p, (_, track) => track.Seek(positionMs), p => p.SeekRequest = positionMs);
    }

    public int CurrentPosition(int id) => Ready(id)?.Track!.PositionMs ?? 0;

    public int Duration(int id) => Ready(id)?.Track!.DurationMs ?? 0;

    /// <summary>The decoded frames the output has taken from player <paramref name="id"/>.</summary>
    internal long FramesPlayed(int id) => Ready(id)?.Track!.FramesPlayed ?? 0;

    public bool IsPlaying(int id) => Ready(id)?.Track!.IsPlaying ?? false;

    public void SetVolume(int id, float left, float right = -1) => Ready(id)?.Track!.SetVolume(left, right < 0 ? left : right);

    public void SetSpeed(int id, double speed)
    {
        if ((speed == 1 || SpeedUnavailable is null) && _players.TryGetValue(id, out var p))
            Opening(p, (_, track) => track.SetSpeed(speed), p => p.SpeedRequest = speed);
    }

    public string? SpeedUnavailable => StreamedTrack.SpeedUnavailable;

    /// <summary>The volumes set last, (1, 1) until set; (0, 0) for an id that is not ready.</summary>
    public (float Left, float Right) Volume(int id) => Ready(id)?.Track!.Volume ?? (0, 0);

    public void Release(int id)
    {
        if (!_players.Remove(id, out var p))
            return;
        StreamedTrack? track;
        lock (p)
        {
            p.Released = true;
            track = p.Opened;
        }

        if (track is { })
        {
            _output.Remove(track);
            track.Dispose();
        }
        else
        {
            // Still opening: a wait for a file still arriving ends now; the worker closes the track it opens.
            p.Preparing?.Source.Dispose();
        }
    }

    /// <summary>
    /// Moves the silent output by <paramref name="seconds"/> and delivers the callbacks that are due. Returns the
    /// seconds after which the output wants to be pumped again with nothing else to do (the device closing after a
    /// silence), or null.
    /// </summary>
    public double? Pump(double seconds)
    {
        var due = _output.Advance(seconds);
        foreach (var (id, p) in _players.ToArray())
        {
            if (p.Track is null && p.Opening.IsCompleted)
                Deliver(id, p);
            else if (p.Track is { } track)
            {
                if (!p.SoundReported && track.FirstSoundTimestamp is var at and not 0)
                {
                    p.SoundReported = true;
                    _bench.EmitAt("audio-first-buffer", at);
                }

                if (track.TakeEnd() && _players.ContainsKey(id))
                    p.Completed?.Invoke(id);
            }
        }

        return due;
    }

    public void Dispose()
    {
        foreach (var id in _players.Keys.ToArray())
            Release(id);
        _output.Dispose();
    }

    private void Deliver(int id, Player p)
    {
        if (p.Opening.IsCompletedSuccessfully)
        {
            p.Track = p.Opening.GetAwaiter().GetResult();
            _output.Add(p.Track);
            p.Loaded?.Invoke(id);
            return;
        }

        _players.Remove(id);
        var reason = p.Opening.Exception?.InnerException switch
        {
            FileNotFoundException or DirectoryNotFoundException => "no existe el archivo",
            IOException e when p.Preparing != null => e.Message,
            InvalidDataException e => e.Message,
            { } e => e.Message,
            null => "la carga se canceló",
        };
        p.Failed?.Invoke(id, reason);
    }

    /// <summary>Does <paramref name="now"/> to the track once it is open, else keeps the request for the worker that opens it (<paramref name="later"/>).</summary>
    private static void Opening(Player player, Action<Player, StreamedTrack> now, Action<Player> later)
    {
        StreamedTrack? track;
        lock (player)
        {
            track = player.Opened;
            if (track is null)
                later(player);
        }

        if (track != null)
            now(player, track);
    }

    private Player? Ready(int id) => _players.TryGetValue(id, out var p) && p.Track != null ? p : null;

    private Task<StreamedTrack> OpenNow(Player player, string path)
    {
        try
        {
            return Task.FromResult(Opened(player, StreamedTrack.Open(path)));
        }
        catch (Exception e)
        {
            return Task.FromException<StreamedTrack>(e);
        }
    }

    /// <summary>One load. Locked while the worker that opens it and the main thread hand the track and the requests over.</summary>
    private sealed class Player(Action<int>? loaded, Action<int, string>? failed)
    {
        public Task<StreamedTrack> Opening { get; set; } = null!;

        /// <summary>The track, from the moment the worker opened it (<see cref="Track"/> is set when it is delivered).</summary>
        public StreamedTrack? Opened { get; set; }

        public bool Released { get; set; }

        public bool PlayRequested { get; set; }

        public int? SeekRequest { get; set; }

        public double? SpeedRequest { get; set; }

        public Action<int>? Loaded { get; } = loaded;

        public Action<int, string>? Failed { get; } = failed;

        public StreamedTrack? Track { get; set; }

        public Action<int>? Completed { get; set; }

        public bool SoundReported { get; set; }

        public Preparation? Preparing { get; init; }
    }

    /// <summary>A load of a file still arriving: its reader, and the bytes it waits for once the first frames say.</summary>
    private sealed class Preparation(GrowingFileReader source)
    {
        private long _needed;

        public GrowingFileReader Source { get; } = source;

        public long Needed
        {
            set => Interlocked.Exchange(ref _needed, value);
        }

        // Until the first frames say how many bytes the wait is for, it is for the whole file: an MP3 without the
        // encoder's header frame has no length before its last frame.
        public float Progress => Math.Clamp((float)Source.Available / (Interlocked.Read(ref _needed) is > 0 and var needed ? needed : Source.Length), 0, 1);
    }
}
