using System.Runtime.InteropServices;

namespace Velumbra.Engine.Raylib.Audio;

/// <summary>
/// Sonic (Debian's libsonic0) speeding speech up or down with its pitch kept, streaming: frames written in come out
/// at 1/speed of their length. Used by one decode worker at a time; not thread-safe.
/// </summary>
internal sealed partial class SonicStream : IDisposable
{
    private const string Library = "libsonic.so.0";

    private static readonly Lazy<string?> Missing = new(Probe);

    private nint _stream;

    public SonicStream(int sampleRate, int channels, double speed)
    {
        _stream = sonicCreateStream(sampleRate, channels);
        if (_stream == 0)
            throw new OutOfMemoryException("Sonic could not create a stream.");
        sonicSetSpeed(_stream, (float)speed);
    }

    /// <summary>Why speeds other than 1 cannot be played here, or null when Sonic loads.</summary>
    public static string? Unavailable => Missing.Value;

    /// <summary>Hands <paramref name="frames"/> interleaved frames of <paramref name="samples"/> to the stream.</summary>
    public void Write(float[] samples, int frames)
    {
        if (sonicWriteFloatToStream(_stream, samples, frames) == 0)
            throw new OutOfMemoryException("Sonic could not take more samples.");
    }

    /// <summary>Takes up to <paramref name="frames"/> frames of output; 0 when none is ready yet.</summary>
    public int Read(float[] into, int frames) => sonicReadFloatFromStream(_stream, into, frames);

    /// <summary>Pushes what the stream still holds through to its output: the input has ended.</summary>
    public void Flush() => sonicFlushStream(_stream);

    public void Dispose()
    {
        if (_stream == 0)
            return;
        sonicDestroyStream(_stream);
        _stream = 0;
    }

    private static string? Probe()
    {
        try
        {
            NativeLibrary.Free(NativeLibrary.Load(Library));
            return null;
        }
        catch (DllNotFoundException e)
        {
            // The runtime's message ends with the loader's own reason, after a paragraph of advice.
            var reason = e.Message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1];
            return $"no se pudo cargar {Library} ({reason}); instale el paquete libsonic0. Solo se reproduce a velocidad 1×";
        }
    }

    [LibraryImport(Library)]
    private static partial nint sonicCreateStream(int sampleRate, int numChannels);

    [LibraryImport(Library)]
    private static partial void sonicDestroyStream(nint stream);

    [LibraryImport(Library)]
    private static partial void sonicSetSpeed(nint stream, float speed);

    [LibraryImport(Library)]
    private static partial int sonicWriteFloatToStream(nint stream, [In] float[] samples, int numSamples);

    [LibraryImport(Library)]
    private static partial int sonicReadFloatFromStream(nint stream, [Out] float[] samples, int maxSamples);

    [LibraryImport(Library)]
    private static partial int sonicFlushStream(nint stream);
}
