using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velumbra.Engine.Raylib.Audio;

/// <summary>
/// The sound device through one raylib audio stream whose callback, on the device's own thread, mixes every playing
/// track from its ring. Nothing here waits on the frame loop, so sound goes on through a stalled, minimised or
/// unfocused window. One per process.
/// </summary>
/// <remarks>
/// raylib's device cannot be paused, so it is closed after a <see cref="Silence"/>, and opened again when a track
/// plays or is about to (a few milliseconds). Opening and closing run one after the other on a worker, never on the
/// frame loop: closing waits for the sound server and has taken two seconds.
/// </remarks>
public sealed unsafe class DeviceAudioOutput : IAudioOutput
{
    public const int SampleRate = 44100;

    // Frames per device buffer (23 ms). The device's own thread fills it from rings a worker keeps a second and a half
    // ahead, so no frame of the window has to come in time: a short buffer costs no underruns and starts sound sooner.
    private const int BufferFrames = 1024;

    private static TrackSet? Playing;
    private readonly TrackSet _tracks = new();
    private readonly Silence _silence;
    private readonly Lock _device = new();
    private readonly Lock _state = new();
    private AudioStream _stream;
    private bool _open = true;
    private Task _transition = Task.CompletedTask;
    private bool _disposed;

    private DeviceAudioOutput(AudioStream stream)
    {
        _stream = stream;
        _silence = new Silence(_tracks);
    }

    /// <summary>Whether the device is open or opening (false once it closed after a silence).</summary>
    public bool IsOpen => _open;

    public bool HasSound => true;

    /// <summary>Opens the device, or returns null when the machine has none (or one is open already).</summary>
    public static DeviceAudioOutput? TryOpen()
    {
        if (Playing != null)
            return null;
        SetTraceLogLevel(TraceLogLevel.Error);
        if (OpenDevice() is not { } stream)
            return null;
        var output = new DeviceAudioOutput(stream);
        Playing = output._tracks;
        return output;
    }

    public void Add(StreamedTrack track) => _tracks.Add(track);

    public void Remove(StreamedTrack track) => _tracks.Remove(track);

    /// <summary>From any thread, once a track plays or is about to: opens the device when it closed after a silence.</summary>
    public void Prepare()
    {
        lock (_state)
        {
            if (_disposed)
                return;
            _silence.Reset();
            if (_open)
                return;
            _open = true;
            Chain(() =>
            {
                if (OpenDevice() is { } stream)
                    _stream = stream;
            });
        }
    }

    /// <summary>Once per frame: closes the device after a silence (and asks for the frame that does).</summary>
    public double? Advance(double seconds)
    {
        lock (_state)
        {
            if (_disposed || !_open)
                return null;
            if (_silence.Left(seconds) is not 0d and var left)
                return left;
            _open = false;
            Chain(CloseDevice);
            return null;
        }
    }

    public void Dispose()
    {
        lock (_state)
        {
            if (_disposed)
                return;
            _disposed = true;
        }

        _transition.Wait();
        if (_open)
            CloseDevice();
        Playing = null;
    }

    private void Chain(Action change) =>
        _transition = _transition.ContinueWith(_ =>
        {
            lock (_device)
                change();
        }, TaskScheduler.Default);

    private static AudioStream? OpenDevice()
    {
        InitAudioDevice();
        if (!IsAudioDeviceReady())
            return null;
        SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = LoadAudioStream(SampleRate, 32, 2);
        if (!IsAudioStreamValid(stream))
        {
            CloseAudioDevice();
            return null;
        }

        SetAudioStreamCallback(stream, &Fill);
        PlayAudioStream(stream);
        return stream;
    }

    private void CloseDevice()
    {
        if (!IsAudioStreamValid(_stream))
            return;
        StopAudioStream(_stream);
        UnloadAudioStream(_stream);
        _stream = default;
        CloseAudioDevice();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var mix = new Span<float>(buffer, (int)frames * 2);
        if (Playing is { } set)
            set.Mix(mix, (int)frames, SampleRate);
        else
            mix.Clear();
    }
}
