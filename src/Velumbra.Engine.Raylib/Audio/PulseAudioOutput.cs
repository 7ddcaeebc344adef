using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Velumbra.Engine.Raylib.Audio.PulseAudio;

namespace Velumbra.Engine.Raylib.Audio;

/// <summary>
/// The sound server's own stream, through libpulse: its thread mixes every playing track into what the server asks
/// for. The stream stays connected all along and is corked (the server asks nothing, nothing runs) after a
/// <see cref="Silence"/>; a play uncorks it and writes at once, so sound starts as soon as the server has it. Nothing
/// here waits on the frame loop. One per process.
/// </summary>
/// <remarks>
/// While nothing plays the stream is left to run dry rather than fed silence, so the next track's first frames are
/// not queued behind a buffer of it.
/// </remarks>
public sealed unsafe class PulseAudioOutput : IAudioOutput
{
    public const int SampleRate = 44100;
    private const int Channels = 2;
    private const int BytesPerFrame = Channels * sizeof(float);

    // What the server keeps queued, and how much it asks for at a time: a play is heard within the first, and the
    // stream's thread wakes once each second.
    private const int TargetMs = 40;
    private const int RequestMs = 20;

    private static bool Opened;
    private readonly TrackSet _tracks = new();
    private readonly Silence _silence;
    private readonly nint _loop;
    private readonly nint _context;
    private readonly nint _stream;
    private readonly GCHandle _self;
    private readonly Lock _state = new();
    private bool _corked = true;
    private bool _disposed;

    private PulseAudioOutput(nint loop, nint context, nint stream)
    {
        _loop = loop;
        _context = context;
        _stream = stream;
        _silence = new Silence(_tracks);
        _self = GCHandle.Alloc(this);
    }

    public bool HasSound => true;

    /// <summary>Whether the stream is uncorked: the server asks it for sound.</summary>
    public bool IsRunning
    {
        get
        {
            lock (_state)
                return !_corked;
        }
    }

    /// <summary>Connects to the sound server, or returns null where there is none (or libpulse is missing, or one is open already).</summary>
    public static PulseAudioOutput? TryOpen()
    {
        if (Opened)
            return null;
        nint loop;
        try
        {
            loop = pa_threaded_mainloop_new();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }

        if (loop == 0 || pa_threaded_mainloop_start(loop) < 0)
            return null;
        pa_threaded_mainloop_lock(loop);
        var context = pa_context_new(pa_threaded_mainloop_get_api(loop), "Velumbra");
        pa_context_set_state_callback(context, &Signal, loop);
        if (pa_context_connect(context, null, NoAutospawn, 0) < 0 || !Await(loop, () => pa_context_get_state(context), ContextReady, ContextFailed))
        {
            pa_context_unref(context);
            pa_threaded_mainloop_unlock(loop);
            pa_threaded_mainloop_stop(loop);
            pa_threaded_mainloop_free(loop);
            return null;
        }

        var spec = new SampleSpec { Format = SampleFloat32Le, Rate = SampleRate, Channels = Channels };
        var stream = pa_stream_new(context, "Escucha", &spec, 0);
        var output = new PulseAudioOutput(loop, context, stream);
        pa_stream_set_state_callback(stream, &Signal, loop);
        pa_stream_set_write_callback(stream, &Write, GCHandle.ToIntPtr(output._self));
        var attr = new BufferAttr
        {
            MaxLength = uint.MaxValue,
            TLength = (uint)(SampleRate * TargetMs / 1000 * BytesPerFrame),
            PreBuf = uint.MaxValue,
            MinReq = (uint)(SampleRate * RequestMs / 1000 * BytesPerFrame),
            FragSize = uint.MaxValue,
        };
        if (pa_stream_connect_playback(stream, null, &attr, StartCorked | AdjustLatency, 0, 0) < 0 || !Await(loop, () => pa_stream_get_state(stream), StreamReady, StreamFailed))
        {
            pa_threaded_mainloop_unlock(loop);
            output.Close();
            return null;
        }

        pa_threaded_mainloop_unlock(loop);
        Opened = true;
        return output;
    }

    public void Add(StreamedTrack track) => _tracks.Add(track);

    public void Remove(StreamedTrack track) => _tracks.Remove(track);

    /// <summary>From any thread, once a track plays or is about to: uncorks the stream and gives the server what it asked for meanwhile.</summary>
    public void Prepare()
    {
        lock (_state)
        {
            if (_disposed)
                return;
            _silence.Reset();
            pa_threaded_mainloop_lock(_loop);
            if (_corked)
            {
                _corked = false;
                Forget(pa_stream_cork(_stream, 0, 0, 0));
            }

            WriteAsked();
            pa_threaded_mainloop_unlock(_loop);
        }
    }

    /// <summary>Once per frame: corks the stream after a silence (and asks for the frame that does).</summary>
    public double? Advance(double seconds)
    {
        lock (_state)
        {
            if (_disposed || _corked)
                return null;
            if (_silence.Left(seconds) is not 0d and var left)
                return left;
            _corked = true;
            pa_threaded_mainloop_lock(_loop);
            Forget(pa_stream_cork(_stream, 1, 0, 0));
            // What is queued is silence or a track's tail: the next play starts on an empty buffer.
            Forget(pa_stream_flush(_stream, 0, 0));
            pa_threaded_mainloop_unlock(_loop);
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

        Close();
        Opened = false;
    }

    private void Close()
    {
        pa_threaded_mainloop_lock(_loop);
        pa_stream_disconnect(_stream);
        pa_stream_unref(_stream);
        pa_context_disconnect(_context);
        pa_context_unref(_context);
        pa_threaded_mainloop_unlock(_loop);
        pa_threaded_mainloop_stop(_loop);
        pa_threaded_mainloop_free(_loop);
        _self.Free();
    }

    // With the loop locked: mixes what the server asked for, unless nothing plays (the stream then runs dry).
    private void WriteAsked()
    {
        var bytes = pa_stream_writable_size(_stream);
        if (bytes < BytesPerFrame || bytes == nuint.MaxValue || !Array.Exists(_tracks.Current, t => t.IsPlaying))
            return;
        void* data = null;
        if (pa_stream_begin_write(_stream, &data, &bytes) < 0 || data == null)
            return;
        var frames = (int)(bytes / BytesPerFrame);
        _tracks.Mix(new Span<float>(data, frames * Channels), frames, SampleRate);
        pa_stream_write(_stream, data, (nuint)(frames * BytesPerFrame), 0, 0, SeekRelative);
    }

    private static bool Await(nint loop, Func<int> state, int ready, int failed)
    {
        while (true)
        {
            var now = state();
            if (now == ready)
                return true;
            if (now >= failed)
                return false;
            pa_threaded_mainloop_wait(loop);
        }
    }

    private static void Forget(nint operation)
    {
        if (operation != 0)
            pa_operation_unref(operation);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Signal(nint source, nint loop) => pa_threaded_mainloop_signal(loop, 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(nint stream, nuint bytes, nint self)
    {
        try
        {
            ((PulseAudioOutput)GCHandle.FromIntPtr(self).Target!).WriteAsked();
        }
        catch (Exception)
        {
            // Nothing may leave the server's thread: what a failing track would have given is not written.
        }
    }
}
