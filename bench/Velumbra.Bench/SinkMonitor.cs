using System.Diagnostics;

namespace Velumbra.Bench;

/// <summary>
/// Listens to what the sound server plays (its default sink's monitor, through parec with a small latency) and
/// notes when each block arrived, so that "first sound" is measured at the same place for every player.
/// </summary>
public sealed class SinkMonitor : IDisposable
{
    private const int Threshold = 300;
    private readonly Process _parec;
    private readonly Thread _reader;
    private readonly Lock _gate = new();
    private readonly List<long> _loud = [];

    private SinkMonitor(Process parec)
    {
        _parec = parec;
        _reader = new Thread(Read) { IsBackground = true, Name = "sink monitor" };
        _reader.Start();
    }

    public static SinkMonitor Start()
    {
        var parec = Process.Start(new ProcessStartInfo("parec", ["-d", "@DEFAULT_MONITOR@", "--format=s16le", "--rate=44100", "--channels=2", "--raw", "--latency-msec=5"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("parec did not start.");
        parec.BeginErrorReadLine();
        return new SinkMonitor(parec);
    }

    /// <summary>The monotonic clock in nanoseconds, as the app's bench events give it.</summary>
    public static long NowNs() => (long)(Stopwatch.GetTimestamp() * (1_000_000_000.0 / Stopwatch.Frequency));

    /// <summary>When the first block with sound arrived after <paramref name="afterNs"/>.</summary>
    public long FirstSoundAfter(long afterNs, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            lock (_gate)
                foreach (var at in _loud)
                    if (at > afterNs)
                        return at;
            Thread.Sleep(2);
        }

        throw new TimeoutException($"No sound reached the sound server within {limit.TotalSeconds:0} s.");
    }

    public void Dispose()
    {
        _parec.Kill();
        _parec.WaitForExit();
        _parec.Dispose();
    }

    private void Read()
    {
        var block = new byte[1024];
        var stream = _parec.StandardOutput.BaseStream;
        while (true)
        {
            int n;
            try
            {
                n = stream.Read(block, 0, block.Length);
            }
            catch (IOException)
            {
                return;
            }

            if (n <= 0)
                return;
            var now = NowNs();
            for (var i = 0; i + 1 < n; i += 2)
            {
                if (Math.Abs((int)BitConverter.ToInt16(block, i)) <= Threshold)
                    continue;
                lock (_gate)
                    _loud.Add(now);
                break;
            }
        }
    }
}
