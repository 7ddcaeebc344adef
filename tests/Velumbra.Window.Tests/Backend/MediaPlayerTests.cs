using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velumbra.Engine.Raylib.Audio;
using Velumbra.Platform;
using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests.Backend;

/// <summary>
/// The desktop media player on the real sound device (the run's null sink), in real time. What reaches the device is
/// read back from raylib's mixed-audio processor, after every stream has been mixed.
/// </summary>
public sealed unsafe class MediaPlayerTests : IDisposable
{
    private static readonly string Demo = Path.Combine(AppContext.BaseDirectory, "DemoContent");
    private static float Peak;
    private static long Frames;

    private readonly DeviceAudioOutput _device;
    private readonly DesktopMediaPlayer _player;

    public MediaPlayerTests()
    {
        _device = DeviceAudioOutput.TryOpen() ?? throw new InvalidOperationException(
            $"No sound device opened (PULSE_SERVER={Environment.GetEnvironmentVariable("PULSE_SERVER")}); ./test.sh starts a null sink.");
        _player = new DesktopMediaPlayer(_device, Demo, AppContext.BaseDirectory);
        Raylib.AttachAudioMixedProcessor(&Observe);
    }

    [SoundFact]
    public void Plays_in_real_time_holds_on_pause_seeks_where_asked_and_is_heard_scaled_by_its_volume()
    {
        var id = LoadAndPlay("demo1.mp3");
        Assert.InRange(_player.Duration(id), 15_000, 16_000);

        var (advance, wall) = Advance(id, TimeSpan.FromSeconds(2));
        // A device that is not real time (ALSA's null device) runs about four times fast.
        Assert.InRange(advance / wall, 0.7, 1.15);
        var heard = Listen(TimeSpan.FromMilliseconds(400));
        Assert.True(heard > 0.02f, $"Playing, the mixer saw a peak of only {heard}.");

        _player.Pause(id);
        Thread.Sleep(300);
        var held = _player.CurrentPosition(id);
        Assert.Equal(0f, Listen(TimeSpan.FromMilliseconds(400)));
        Assert.Equal(held, _player.CurrentPosition(id));
        Assert.False(_player.IsPlaying(id));

        _player.Seek(id, 9_000);
        Assert.Equal(9_000, _player.CurrentPosition(id));
        _player.Play(id);
        WaitUntil(() => _player.CurrentPosition(id) >= 9_300, "playing on from the seek");

        // The same stretch twice, at full and at half volume.
        var full = Stretch(id, 3_000, 1f);
        var half = Stretch(id, 3_000, 0.5f);
        var muted = Stretch(id, 3_000, 0f);
        Assert.True(full > 0.02f, $"At full volume the mixer saw a peak of only {full}.");
        Assert.InRange(half / full, 0.4, 0.6);
        Assert.Equal(0f, muted);
    }

    [SoundFact]
    public void The_device_closes_after_a_silence_and_opens_again_when_a_track_plays()
    {
        var id = LoadAndPlay("demo1.mp3");
        _player.Pause(id);
        _player.Pump(6);
        Assert.False(_device.IsOpen);
        WaitUntil(() =>
        {
            var before = Interlocked.Read(ref Frames);
            Thread.Sleep(200);
            return Interlocked.Read(ref Frames) == before;
        }, "the closed device taking no more frames");

        // Past the recording's quiet opening.
        _player.Seek(id, 9_000);
        // The play itself opens the device: no frame comes between it and the sound.
        _player.Play(id);
        Assert.True(_device.IsOpen);
        WaitUntil(() => _player.CurrentPosition(id) > 9_000, "playing on once the device opened again");
        Assert.True(Listen(TimeSpan.FromMilliseconds(400)) > 0.02f, "Nothing was heard after the device opened again.");
    }

    [SoundFact]
    public void A_play_asked_while_the_file_opens_starts_where_asked_without_a_frame_and_one_released_meanwhile_stays_silent()
    {
        // A sound server's first stream takes a moment to start.
        WaitUntil(() =>
        {
            var before = Interlocked.Read(ref Frames);
            Thread.Sleep(50);
            return Interlocked.Read(ref Frames) > before;
        }, "the device running");
        var released = _player.Load("demo2.mp3", true, true, _ => { }, true);
        _player.Seek(released, 9_000);
        _player.Play(released);
        _player.Release(released);
        Thread.Sleep(300);
        Assert.Equal(0f, Listen(TimeSpan.FromMilliseconds(300)));

        var clock = Stopwatch.StartNew();
        var id = _player.Load("demo1.mp3", true, true, _ => { }, true);
        _player.Seek(id, 9_000);
        _player.Play(id);
        // No pump: the worker that opens the file starts it, past the recording's quiet opening.
        WaitUntil(() => Volatile.Read(ref Peak) > 0.02f || Listen(TimeSpan.FromMilliseconds(20)) > 0.02f, "sound before any frame");
        var sinceLoad = clock.ElapsedMilliseconds;
        _player.Pump(0);
        Assert.True(_player.IsPlaying(id));
        Assert.InRange(_player.CurrentPosition(id), 9_000, 9_000 + sinceLoad + 50);
    }

    [SoundFact]
    public void A_file_that_is_not_an_MP3_fails_its_load_and_a_released_player_is_silent()
    {
        var noise = Path.Combine(Demo, "..", "velumbra-noise-" + Environment.ProcessId + ".mp3");
        File.WriteAllBytes(noise, [.. Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7919 % 251))]);
        try
        {
            string? reason = null;
            var bad = _player.Load(noise, false, true, _ => { }, true, (_, r) => reason = r);
            WaitUntil(() => { _player.Pump(0); return reason != null; }, "the failed load reported");
            Assert.Contains("MP3", reason);
            Assert.Equal(0, _player.Duration(bad));
        }
        finally
        {
            File.Delete(noise);
        }

        var id = LoadAndPlay("demo2.mp3");
        Advance(id, TimeSpan.FromMilliseconds(500));
        _player.Release(id);
        Thread.Sleep(300);
        Assert.Equal(0f, Listen(TimeSpan.FromMilliseconds(300)));
        Assert.False(_player.IsPlaying(id));
    }

    public void Dispose()
    {
        Raylib.DetachAudioMixedProcessor(&Observe);
        _player.Dispose();
    }

    private int LoadAndPlay(string file)
    {
        var loaded = false;
        var id = _player.Load(file, true, true, _ => loaded = true, true);
        WaitUntil(() => { _player.Pump(0); return loaded; }, $"{file} loaded");
        _player.Play(id);
        // A sound server's first stream takes a moment to start.
        WaitUntil(() => _player.CurrentPosition(id) > 0, $"{file} starting to play");
        return id;
    }

    private (double Advance, double Wall) Advance(int id, TimeSpan span)
    {
        var from = _player.CurrentPosition(id);
        var clock = Stopwatch.StartNew();
        Thread.Sleep(span);
        return (_player.CurrentPosition(id) - from, clock.Elapsed.TotalMilliseconds);
    }

    private float Stretch(int id, int at, float volume)
    {
        _player.SetVolume(id, volume);
        _player.Seek(id, at);
        // What was already queued in the device's buffers plays out first.
        Thread.Sleep(250);
        return Listen(TimeSpan.FromMilliseconds(300));
    }

    private static float Listen(TimeSpan span)
    {
        Volatile.Write(ref Peak, 0);
        var frames = Interlocked.Read(ref Frames);
        Thread.Sleep(span);
        Assert.True(Interlocked.Read(ref Frames) > frames, "The device took no frames: it is not running.");
        return Volatile.Read(ref Peak);
    }

    private static void WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15))
                throw new TimeoutException($"Not within 15 s: {what}.");
            Thread.Sleep(10);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Observe(void* buffer, uint frames)
    {
        var samples = new ReadOnlySpan<float>(buffer, (int)frames * 2);
        var peak = 0f;
        foreach (var s in samples)
            peak = Math.Max(peak, Math.Abs(s));
        if (peak > Volatile.Read(ref Peak))
            Volatile.Write(ref Peak, peak);
        Interlocked.Add(ref Frames, frames);
    }
}
