using System.Globalization;

namespace Velumbra.Bench.Peers;

/// <summary>
/// The comparison as a table: each figure's minimum, median and maximum for both, the ratio of medians, and, where
/// the figure has a target, the target and whether the medians meet it.
/// </summary>
internal sealed class PeerTable
{
    private readonly List<string> _rows = [];

    public void Add(string figure, IReadOnlyList<double> ours, string peer, IReadOnlyList<double>? theirs, Target? target = null)
    {
        var o = Real(ours) is { Count: > 0 } real ? Median(real) : double.NaN;
        var t = Real(theirs ?? []) is { Count: > 0 } peerReal ? Median(peerReal) : double.NaN;
        var ratio = o / t;
        var met = target is null ? "" : double.IsNaN(o) || (target.NeedsPeer && double.IsNaN(t)) ? "n/a" : target.Met(o, t) ? "yes" : "no";
        var row = $"| {figure} | {Spread(ours)} | {peer} | {(theirs is null ? "" : Spread(theirs))} | {(double.IsNaN(ratio) ? "" : double.IsInfinity(ratio) ? "∞" : ratio.ToString("0.00", CultureInfo.InvariantCulture))} | {target?.Text} | {met} |";
        _rows.Add(row);
        Console.WriteLine(row);
        Console.Out.Flush();
    }

    public void Print()
    {
        Console.WriteLine();
        Console.WriteLine("| figure | Velumbra min / median / max | peer | peer min / median / max | ratio of medians | target | met |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var row in _rows)
            Console.WriteLine(row);
    }

    private static List<double> Real(IReadOnlyList<double> values) => [.. values.Where(v => !double.IsNaN(v))];

    private static double Median(IReadOnlyList<double> values) => Percentiles.Of(values, 0.5);

    private static string Spread(IReadOnlyList<double> values)
    {
        var real = Real(values);
        if (real.Count == 0)
            return "n/a";
        string F(double v) => v.ToString(Math.Abs(v) >= 100 ? "0" : "0.0", CultureInfo.InvariantCulture);
        return $"{F(real.Min())} / {F(Median(real))} / {F(real.Max())}";
    }
}

/// <summary>What a figure should come to, judged on the medians: ours alone, or ours against the peer's.</summary>
internal sealed record Target(string Text, bool NeedsPeer, Func<double, double, bool> Met)
{
    public static Target AtMost(double limit, string unit) =>
        new(string.Create(CultureInfo.InvariantCulture, $"≤ {limit} {unit}"), false, (ours, _) => ours <= limit);

    public static Target AtMostPeers(double times = 1) =>
        new(times == 1 ? "≤ the peer's" : string.Create(CultureInfo.InvariantCulture, $"≤ {times}× the peer's"), true, (ours, theirs) => ours <= times * theirs);

    public static Target AtLeastPeers(double times) =>
        new(string.Create(CultureInfo.InvariantCulture, $"≥ {times}× the peer's"), true, (ours, theirs) => ours >= times * theirs);
}
