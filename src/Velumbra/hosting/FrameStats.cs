/*
 * Collects frame durations in a fixed histogram, so memory stays constant however long the run,
 * and reads the percentile from it while keeping the maximum exact.
 */
namespace Velumbra.Hosting;

/// <summary>Worst and 99th-percentile frame times of a run, for the "frame-stats" bench event; half-millisecond bins.</summary>
public sealed class FrameStats
{
    private const double BinMs = 0.5;
    /// <summary>
    /// Covers 4000 × 0.5 ms = 2000 ms; longer frames fall into the last bin.
    /// </summary>
    private readonly int[] _bins = new int[4000];
    private int _count;
    private double _max;

    public void Add(double seconds)
    {
        var ms = seconds * 1000;
        _max = Math.Max(_max, ms);
        _bins[Math.Min((int)(ms / BinMs), _bins.Length - 1)]++;
        _count++;
    }

    public double MaxMs => _max;

    public double P99Ms
    {
        get
        {
            // With 200 frames the target is 198. The upper edge of the bin reaching it is
            // returned, so 16.7 ms, in bin 33, reads as 17.
            var target = (int)Math.Ceiling(_count * 0.99);
            var seen = 0;
            for (var i = 0; i < _bins.Length; i++)
            {
                seen += _bins[i];
                if (seen >= target && seen > 0)
                    return (i + 1) * BinMs;
            }

            return 0;
        }
    }
}
