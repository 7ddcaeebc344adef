using System.Runtime.InteropServices;

namespace Velumbra.Engine.Raylib.Audio;

/// <summary>The part of libpulse's asynchronous API that <see cref="PulseAudioOutput"/> uses, with its threaded main loop.</summary>
internal static unsafe partial class PulseAudio
{
    private const string Library = "libpulse.so.0";

    public const int NoAutospawn = 1;
    public const int ContextReady = 4;
    public const int ContextFailed = 5;
    public const int StreamReady = 2;
    public const int StreamFailed = 3;
    public const int SampleFloat32Le = 5;
    public const int StartCorked = 0x1;
    public const int AdjustLatency = 0x2000;
    public const int SeekRelative = 0;

    [StructLayout(LayoutKind.Sequential)]
    public struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct BufferAttr
    {
        public uint MaxLength;
        public uint TLength;
        public uint PreBuf;
        public uint MinReq;
        public uint FragSize;
    }

    [LibraryImport(Library)]
    public static partial nint pa_threaded_mainloop_new();

    [LibraryImport(Library)]
    public static partial int pa_threaded_mainloop_start(nint loop);

    [LibraryImport(Library)]
    public static partial void pa_threaded_mainloop_stop(nint loop);

    [LibraryImport(Library)]
    public static partial void pa_threaded_mainloop_free(nint loop);

    [LibraryImport(Library)]
    public static partial void pa_threaded_mainloop_lock(nint loop);

    [LibraryImport(Library)]
    public static partial void pa_threaded_mainloop_unlock(nint loop);

    [LibraryImport(Library)]
    public static partial void pa_threaded_mainloop_wait(nint loop);

    [LibraryImport(Library)]
    public static partial void pa_threaded_mainloop_signal(nint loop, int waitForAccept);

    [LibraryImport(Library)]
    public static partial nint pa_threaded_mainloop_get_api(nint loop);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint pa_context_new(nint api, string name);

    [LibraryImport(Library)]
    public static partial void pa_context_set_state_callback(nint context, delegate* unmanaged[Cdecl]<nint, nint, void> callback, nint userdata);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int pa_context_connect(nint context, string? server, int flags, nint spawnApi);

    [LibraryImport(Library)]
    public static partial int pa_context_get_state(nint context);

    [LibraryImport(Library)]
    public static partial void pa_context_disconnect(nint context);

    [LibraryImport(Library)]
    public static partial void pa_context_unref(nint context);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint pa_stream_new(nint context, string name, SampleSpec* spec, nint channelMap);

    [LibraryImport(Library)]
    public static partial void pa_stream_set_state_callback(nint stream, delegate* unmanaged[Cdecl]<nint, nint, void> callback, nint userdata);

    [LibraryImport(Library)]
    public static partial void pa_stream_set_write_callback(nint stream, delegate* unmanaged[Cdecl]<nint, nuint, nint, void> callback, nint userdata);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int pa_stream_connect_playback(nint stream, string? device, BufferAttr* attr, int flags, nint volume, nint syncStream);

    [LibraryImport(Library)]
    public static partial int pa_stream_get_state(nint stream);

    [LibraryImport(Library)]
    public static partial nuint pa_stream_writable_size(nint stream);

    [LibraryImport(Library)]
    public static partial int pa_stream_begin_write(nint stream, void** data, nuint* bytes);

    [LibraryImport(Library)]
    public static partial int pa_stream_write(nint stream, void* data, nuint bytes, nint freeCallback, long offset, int seek);

    [LibraryImport(Library)]
    public static partial nint pa_stream_cork(nint stream, int cork, nint callback, nint userdata);

    [LibraryImport(Library)]
    public static partial nint pa_stream_flush(nint stream, nint callback, nint userdata);

    [LibraryImport(Library)]
    public static partial int pa_stream_disconnect(nint stream);

    [LibraryImport(Library)]
    public static partial void pa_stream_unref(nint stream);

    [LibraryImport(Library)]
    public static partial void pa_operation_unref(nint operation);
}
