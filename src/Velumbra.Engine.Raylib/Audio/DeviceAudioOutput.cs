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
public sealed unsafe class DeviceAudioOutput : IAudioOutput
{
    public const int SampleRate = 44100;

    // Frames per device buffer (23 ms). The device's own thread fills it from rings a worker keeps a second and a half
    // ahead, so no frame of the window has to come in time: a short buffer costs no underruns and starts sound sooner.
    private const int BufferFrames = 1024;

    private static TrackSet? Playing;
    private readonly TrackSet _tracks = new();
    private AudioStream _stream;
    private bool _disposed;

    private DeviceAudioOutput(AudioStream stream) => _stream = stream;

    public bool HasSound => true;

    /// <summary>Opens the device, or returns null when the machine has none (or one is open already).</summary>
    public static DeviceAudioOutput? TryOpen()
    {
        if (Playing != null)
            return null;
        SetTraceLogLevel(TraceLogLevel.Error);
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

        var output = new DeviceAudioOutput(stream);
        Playing = output._tracks;
        SetAudioStreamCallback(stream, &Fill);
        PlayAudioStream(stream);
        return output;
    }

    public void Add(StreamedTrack track) => _tracks.Add(track);

    public void Remove(StreamedTrack track) => _tracks.Remove(track);

    public void Advance(double seconds)
    {
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        StopAudioStream(_stream);
        UnloadAudioStream(_stream);
        _stream = default;
        CloseAudioDevice();
        Playing = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var mix = new Span<float>(buffer, (int)frames * 2);
        mix.Clear();
        try
        {
            if (Playing is not { } set)
                return;
            foreach (var track in set.Current)
                track.MixInto(mix, (int)frames, SampleRate);
            foreach (ref var s in mix)
                s = Math.Clamp(s, -1f, 1f);
        }
        catch (Exception)
        {
            // Nothing may leave the device's thread: a failing track is heard as silence.
            mix.Clear();
        }
    }
}
