using Xunit.Abstractions;
using System.Diagnostics;
using Velumbra.Engine.Raylib.Audio;
using Velumbra.Platform;
using Velumbra.Tests.Support;
using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests.Backend;

/// <summary>
/// A faster speed through the real sound device, heard on the null sink's monitor: the length shrinks by the speed,
/// the pitch does not.
/// </summary>
public sealed class SpeedSoundTests : IDisposable
{
    private readonly DeviceAudioOutput _device;
    private readonly DesktopMediaPlayer _player;
    private readonly string _tone = ToneMp3.Seconds(60);

    private readonly ITestOutputHelper _output;

    public SpeedSoundTests(ITestOutputHelper output)
    {
        _output = output;
        _device = DeviceAudioOutput.TryOpen() ?? throw new InvalidOperationException(
            $"No sound device opened (PULSE_SERVER={Environment.GetEnvironmentVariable("PULSE_SERVER")}); ./test.sh starts a null sink.");
        _player = new DesktopMediaPlayer(_device, Path.GetDirectoryName(_tone)!, AppContext.BaseDirectory);
    }

    [SoundFact]
    public void A_minute_at_1_5x_plays_for_40_s_and_its_440_Hz_tone_stays_440_Hz()
    {
        Assert.Null(_player.SpeedUnavailable);
        using var recording = SinkRecording.Start();
        var loaded = false;
        var id = _player.Load(Path.GetFileName(_tone), true, true, _ => loaded = true, true);
        WaitUntil(() => { _player.Pump(0); return loaded; }, TimeSpan.FromSeconds(15), "the tone loaded");
        _player.SetSpeed(id, 1.5);
        _player.Play(id);
        WaitUntil(() => _player.CurrentPosition(id) > 0, TimeSpan.FromSeconds(15), "the device taking sound");
        var clock = Stopwatch.StartNew();
        WaitUntil(() => !_player.IsPlaying(id), TimeSpan.FromSeconds(60), "the end");
        var wall = clock.Elapsed.TotalSeconds;
        Thread.Sleep(500);
        var heard = recording.Stop();

        var first = Array.FindIndex(heard, s => Math.Abs(s) > 0.05f);
        var last = Array.FindLastIndex(heard, s => Math.Abs(s) > 0.05f);
        Assert.True(first >= 0, "Nothing was heard on the sink.");
        var onSink = (last - first) / (double)SinkRecording.Rate;
        // One second from the middle; a speed-up without Sonic would put the tone at 660 Hz.
        var pitch = SinkRecording.DominantHz(heard.AsSpan(first + 20 * SinkRecording.Rate, SinkRecording.Rate), 200, 1000);
        _output.WriteLine($"played {wall:0.000} s by the wall clock, {onSink:0.000} s on the sink; tone {pitch} Hz");

        Assert.InRange(wall, 40 * 0.99, 40 * 1.01);
        Assert.InRange(_player.CurrentPosition(id), 59_900, 60_100);
        Assert.InRange(onSink, 40 * 0.99, 40 * 1.01);
        Assert.InRange(pitch, 440 * 0.98, 440 * 1.02);
    }

    public void Dispose() => _player.Dispose();

    private static void WaitUntil(Func<bool> condition, TimeSpan limit, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit)
                throw new TimeoutException($"Not within {limit.TotalSeconds:0} s: {what}.");
            Thread.Sleep(5);
        }
    }
}
