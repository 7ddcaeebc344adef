using NLayer;

namespace Velumbra.Engine.Raylib.Audio;

/// <summary>An MP3 file decoded to interleaved float PCM at its own rate and channel count, with sample-exact seeks.</summary>
internal sealed class Mp3Decoder : IDisposable
{
    private const double MaxPlausibleBitsPerSecond = 2 * 448_000;

    private readonly MpegFile _file;
    private readonly Stream _source;
    private float[] _discard = [];

    private Mp3Decoder(MpegFile file, Stream source)
    {
        _file = file;
        _source = source;
        SampleRate = file.SampleRate;
        Channels = file.Channels;
        // The encoder's header frame gives the count at once; without one the reader walks the frame headers.
        LengthFrames = Math.Max(0, file.Length / sizeof(float) / Math.Max(1, Channels));
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public long LengthFrames { get; }

    /// <summary>Opens <paramref name="path"/>; throws <see cref="InvalidDataException"/> when it holds no MPEG audio.</summary>
    public static Mp3Decoder Open(string path) => Open(File.OpenRead(path));

    /// <summary>
    /// Decodes <paramref name="source"/>, which the decoder owns from here on (it is disposed with it, or at once
    /// when opening fails); throws <see cref="InvalidDataException"/> when it holds no MPEG audio.
    /// </summary>
    public static Mp3Decoder Open(Stream source)
    {
        try
        {
            return Check(source);
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    private static Mp3Decoder Check(Stream source)
    {
        var audioBytes = source.Length - Id3v2Length(source);
        Mp3Decoder decoder;
        try
        {
            decoder = new Mp3Decoder(new MpegFile(source), source);
        }
        catch (Exception e) when (e is not IOException and not UnauthorizedAccessException and not ObjectDisposedException)
        {
            // The reader throws what it meets (index, argument, invalid data) on bytes that are not MPEG audio.
            throw new InvalidDataException("no contiene audio MP3", e);
        }

        // The reader takes any run of two frame headers for audio, which noise has by chance: a file whose frames
        // would need more than twice the largest MP3 bit rate to fill it is not an MP3.
        var seconds = decoder.SampleRate > 0 ? (double)decoder.LengthFrames / decoder.SampleRate : 0;
        var fault = decoder.SampleRate <= 0 || decoder.Channels is < 1 or > 2 || decoder.LengthFrames <= 0 ? "no contiene audio MP3"
            : audioBytes * 8 / seconds > MaxPlausibleBitsPerSecond ? "está dañado: casi nada de su contenido es audio MP3"
            : null;
        if (fault is null)
        {
            decoder.AudioStart = source.Length - audioBytes;
            decoder.BytesPerSecond = audioBytes / seconds;
            return decoder;
        }

        decoder._file.Dispose();
        throw new InvalidDataException(fault);
    }

    /// <summary>Where the audio starts in the file: after the ID3v2 tag, when there is one.</summary>
    public long AudioStart { get; private set; }

    /// <summary>The file's audio bytes over its length in seconds: the mean bit rate, in bytes.</summary>
    public double BytesPerSecond { get; private set; }

    /// <summary>Decodes up to <paramref name="frames"/> frames into <paramref name="into"/>; 0 at the end.</summary>
    public int Read(float[] into, int frames) => _file.ReadSamples(into, 0, frames * Channels) / Channels;

    /// <summary>Moves to frame <paramref name="frame"/> exactly: the reader lands on a frame boundary before it, the rest is decoded away.</summary>
    public void SeekTo(long frame)
    {
        frame = Math.Clamp(frame, 0, LengthFrames);
        _file.Position = frame * Channels * sizeof(float);
        var landed = _file.Position / sizeof(float) / Channels;
        var rest = frame - landed;
        if (rest <= 0)
            return;
        var want = (int)Math.Min(rest * Channels, int.MaxValue);
        if (_discard.Length < want)
            _discard = new float[want];
        _file.ReadSamples(_discard, 0, want);
    }

    public void Dispose()
    {
        // The reader leaves a stream it was given open.
        _file.Dispose();
        _source.Dispose();
    }

    private static long Id3v2Length(Stream stream)
    {
        Span<byte> head = stackalloc byte[10];
        var read = stream.ReadAtLeast(head, 10, throwOnEndOfStream: false);
        stream.Position = 0;
        if (read < 10 || head[0] != 'I' || head[1] != 'D' || head[2] != '3')
            return 0;
        return 10 + ((head[6] & 0x7F) << 21 | (head[7] & 0x7F) << 14 | (head[8] & 0x7F) << 7 | (head[9] & 0x7F));
    }
}
