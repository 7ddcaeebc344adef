using System.Diagnostics;
using Velumbra.Engine.Raylib.Audio;
using Velumbra.Platform;
using Velumbra.Tests.Support;
using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests.Backend;

/// <summary>The sound server's own stream, on the run's null sink, heard at its monitor.</summary>
public sealed class PulseAudioOutputTests : IDisposable
{
    private const float Loud = 0.05f;

    private readonly PulseAudioOutput _output;
    private readonly DesktopMediaPlayer _player;
    private readonly string _tone = ToneMp3.Seconds(2);

    public PulseAudioOutputTests()
    {
        _output = PulseAudioOutput.TryOpen() ?? throw new InvalidOperationException(
            $"No sound server answered (PULSE_SERVER={Environment.GetEnvironmentVariable("PULSE_SERVER")}); ./test.sh starts a null sink.");
        _player = new DesktopMediaPlayer(_output, Path.GetDirectoryName(_tone)!, AppContext.BaseDirectory);
    }

    [SoundFact]
    public void A_track_played_after_the_stream_corked_in_a_silence_is_heard_whole_from_where_it_starts()
    {
        using var recording = SinkRecording.Start();
        var loaded = false;
        var id = _player.Load(Path.GetFileName(_tone), true, true, _ => loaded = true, true);
        WaitUntil(() => { _player.Pump(0); return loaded; }, "the tone loaded");
        Assert.True(_output.IsRunning);
        _player.Pump(6);
        Assert.False(_output.IsRunning);

        // Into the tone, past the encoder's silent opening. No frame between the play and its sound: the play itself
        // uncorks the stream.
        _player.Seek(id, 500);
        // Time for the decoder to fill its ring from there, so the first frames are there to lose.
        Thread.Sleep(200);
        _player.Play(id);
        Assert.True(_output.IsRunning);
        WaitUntil(() => !_player.IsPlaying(id), "the tone's end");
        Thread.Sleep(300);
        var heard = recording.Stop();

        var first = Array.FindIndex(heard, s => Math.Abs(s) > Loud);
        var last = Array.FindLastIndex(heard, s => Math.Abs(s) > Loud);
        Assert.True(first >= 0, "Nothing was heard on the sink.");
        // The rest of the tone from half a second in, with the encoder's tail (1.53 s on this sink): a start lost in
        // the stream's buffer makes it shorter.
        Assert.InRange((last - first) / (double)SinkRecording.Rate, 1.51, 1.55);
    }

    public void Dispose() => _player.Dispose();

    private static void WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15))
                throw new TimeoutException($"Not within 15 s: {what}.");
            Thread.Sleep(5);
        }
    }
}
