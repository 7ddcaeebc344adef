/*
 * Finds the first believable audio frame after any ID3v2 tag, then computes the playing time from
 * the encoder's frame count or, without one, by adding up the frames. Every step relies on
 * TryFrame, which validates a header and derives the frame's length, and so the place of the next
 * one. DurationText turns the result into the text stored in the catalogue.
 */
namespace Velumbra.Service.Content;

/// <summary>Measures an MP3's length by walking its frame headers (the encoder's Xing/Info count when present).</summary>
internal static class Mp3Info
{
    private static readonly int[,] BitratesKbps =
    {
        { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 }, // MPEG-1 layer I
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 },    // MPEG-1 layer II
        { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 },     // MPEG-1 layer III
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 },    // MPEG-2/2.5 layer I
        { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },         // MPEG-2/2.5 layers II, III
    };

    private static readonly int[,] SampleRates = { { 11025, 12000, 8000 }, { 0, 0, 0 }, { 22050, 24000, 16000 }, { 44100, 48000, 32000 } };

    /// <summary>The playing time, or null when no run of valid MPEG audio frames is found.</summary>
    public static TimeSpan? Duration(ReadOnlySpan<byte> data)
    {
        var offset = SkipId3v2(data);
        // The first frame must be followed by another, so stray 0xFF bytes in a tag or picture are not taken for audio.
        while (offset + 4 <= data.Length)
        {
            if (TryFrame(data, offset, out var first) && TryFrame(data, offset + first.Length, out _))
                return Measure(data, offset, first);
            offset++;
        }
        return null;
    }

    private static TimeSpan Measure(ReadOnlySpan<byte> data, int offset, Frame first)
    {
        if (XingFrameCount(data, offset, first) is { } frames)
            return TimeSpan.FromSeconds((double)frames * first.Samples / first.SampleRate);
        double seconds = 0;
        while (TryFrame(data, offset, out var frame))
        {
            // Adding frame by frame keeps the sum right when the bitrate varies. An MPEG-1 layer
            // III frame at 44100 Hz adds 1152 / 44100, about 0.026 seconds. The walk ends at the
            // first bytes that are not a complete frame, such as a trailing tag.
            seconds += (double)frame.Samples / frame.SampleRate;
            offset += frame.Length;
        }
        return TimeSpan.FromSeconds(seconds);
    }

    private static long? XingFrameCount(ReadOnlySpan<byte> data, int offset, Frame frame)
    {
        // The tag sits after the side information, whose size depends on version and channels: in
        // MPEG-1 stereo it starts 4 + 32 = 36 bytes into the frame.
        var sideInfo = frame.Mpeg1 ? (frame.Mono ? 17 : 32) : (frame.Mono ? 9 : 17);
        var tag = offset + 4 + sideInfo;
        if (!frame.Layer3 || tag + 12 > data.Length)
            return null;
        var id = data.Slice(tag, 4);
        if (!id.SequenceEqual("Xing"u8) && !id.SequenceEqual("Info"u8))
            return null;
        var flags = BigEndian(data, tag + 4);
        // Bit 0 of the flags says that a frame count follows; without it, Measure falls back to
        // walking the frames.
        return (flags & 1) == 0 ? null : BigEndian(data, tag + 8);
    }

    private static bool TryFrame(ReadOnlySpan<byte> data, int offset, out Frame frame)
    {
        frame = default;
        if (offset < 0 || offset + 4 > data.Length || data[offset] != 0xFF || (data[offset + 1] & 0xE0) != 0xE0)
            return false;
        var version = (data[offset + 1] >> 3) & 3;
        var layer = (data[offset + 1] >> 1) & 3;
        var bitrateIndex = data[offset + 2] >> 4;
        var rateIndex = (data[offset + 2] >> 2) & 3;
        // Rejects reserved values, and bitrate index 0, which states no bitrate to compute a
        // length from. This also keeps the zero row of SampleRates from becoming a divisor.
        if (version == 1 || layer == 0 || bitrateIndex is 0 or 15 || rateIndex == 3)
            return false;
        var padding = (data[offset + 2] >> 1) & 1;
        var mpeg1 = version == 3;
        // The layer bits run backwards: 3 is layer I, 2 is layer II and 1 is layer III.
        var table = layer switch { 3 => mpeg1 ? 0 : 3, 2 => mpeg1 ? 1 : 4, _ => mpeg1 ? 2 : 4 };
        var bitrate = BitratesKbps[table, bitrateIndex] * 1000;
        var sampleRate = SampleRates[version, rateIndex];
        int length, samples;
        if (layer == 3)
        {
            length = (12 * bitrate / sampleRate + padding) * 4;
            samples = 384;
        }
        else
        {
            var layer3Lsf = layer == 1 && !mpeg1;
            // Integer division drops the fraction: 128 kbps at 44100 Hz gives 144 * 128000 / 44100
            // = 417 bytes, or 418 with padding.
            length = (layer3Lsf ? 72 : 144) * bitrate / sampleRate + padding;
            samples = layer3Lsf ? 576 : 1152;
        }
        // A frame cut off by the end of the data does not count.
        if (offset + length > data.Length)
            return false;
        frame = new Frame(length, samples, sampleRate, mpeg1, layer == 1, (data[offset + 3] >> 6) == 3);
        return true;
    }

    private static int SkipId3v2(ReadOnlySpan<byte> data)
    {
        if (data.Length < 10 || !data[..3].SequenceEqual("ID3"u8))
            return 0;
        // Each size byte carries seven bits, so 0, 0, 2, 1 means 2 * 128 + 1 = 257. The ten header
        // bytes are not included and are added below.
        var size = (data[6] & 0x7F) << 21 | (data[7] & 0x7F) << 14 | (data[8] & 0x7F) << 7 | (data[9] & 0x7F);
        var footer = (data[5] & 0x10) != 0 ? 10 : 0;
        return Math.Min(data.Length, 10 + size + footer);
    }

    private static long BigEndian(ReadOnlySpan<byte> data, int at) =>
        (long)data[at] << 24 | (long)data[at + 1] << 16 | (long)data[at + 2] << 8 | data[at + 3];

    private readonly record struct Frame(int Length, int Samples, int SampleRate, bool Mpeg1, bool Layer3, bool Mono);

    /// <summary>The catalogue's duration text: minutes and seconds, each at least two digits, joined by ":".</summary>
    public static string DurationText(TimeSpan duration)
    {
        // Rounds before splitting, so 59.5 seconds becomes "01:00" and not "00:60". Minutes are
        // not turned into hours: 3725 seconds gives "62:05".
        var seconds = (long)Math.Round(duration.TotalSeconds, MidpointRounding.AwayFromZero);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{seconds / 60:00}:{seconds % 60:00}");
    }
}
