namespace Velumbra.Bench;

/// <summary>Order statistics of a set of samples.</summary>
public static class Percentiles
{
    /// <summary>The sample at fraction <paramref name="q"/> (0 to 1) of the sorted samples, by nearest rank.</summary>
    public static double Of(IReadOnlyList<double> samples, double q)
    {
        if (samples.Count == 0)
            throw new ArgumentException("There are no samples to take a percentile of.", nameof(samples));
        var sorted = samples.Order().ToArray();
        var rank = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
