using System.Diagnostics;

namespace Velumbra.Window.Tests.Support;

/// <summary>
/// What the sound server plays, recorded from its default sink's monitor by parec: mono, 16-bit, 44.1 kHz, every
/// sample kept, so lengths are counted in the sink's own samples.
/// </summary>
public sealed class SinkRecording : IDisposable
{
    public const int Rate = 44100;

    private readonly Process _parec;
    private readonly MemoryStream _bytes = new();
    private readonly Thread _reader;

    private SinkRecording(Process parec)
    {
        _parec = parec;
        _reader = new Thread(() => _parec.StandardOutput.BaseStream.CopyTo(_bytes)) { IsBackground = true, Name = "sink recording" };
        _reader.Start();
    }

    public static SinkRecording Start()
    {
        var parec = Process.Start(new ProcessStartInfo("parec", ["-d", "@DEFAULT_MONITOR@", "--format=s16le", $"--rate={Rate}", "--channels=1", "--raw", "--latency-msec=20"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("parec did not start (Debian's pulseaudio-utils; ./test.sh installs it).");
        parec.BeginErrorReadLine();
        return new SinkRecording(parec);
    }

    /// <summary>Stops recording and returns every sample, scaled to -1..1.</summary>
    public float[] Stop()
    {
        _parec.Kill();
        _parec.WaitForExit();
        _reader.Join();
        var raw = _bytes.ToArray();
        var samples = new float[raw.Length / 2];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = BitConverter.ToInt16(raw, 2 * i) / 32768f;
        return samples;
    }

    /// <summary>The frequency from <paramref name="lowHz"/> to <paramref name="highHz"/> (1 Hz apart) with the most energy in the samples.</summary>
    public static double DominantHz(ReadOnlySpan<float> samples, int lowHz, int highHz)
    {
        var (best, bestPower) = (0.0, -1.0);
        for (var f = lowHz; f <= highHz; f++)
        {
            double re = 0, im = 0;
            var w = 2 * Math.PI * f / Rate;
            for (var i = 0; i < samples.Length; i++)
            {
                re += samples[i] * Math.Cos(w * i);
                im += samples[i] * Math.Sin(w * i);
            }

            var power = re * re + im * im;
            if (power > bestPower)
                (best, bestPower) = (f, power);
        }

        return best;
    }

    public void Dispose()
    {
        if (!_parec.HasExited)
            _parec.Kill();
        _parec.Dispose();
    }
}
