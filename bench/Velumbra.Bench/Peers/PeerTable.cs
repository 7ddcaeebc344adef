using System.Globalization;

namespace Velumbra.Bench.Peers;

/// <summary>The comparison as a table: each figure's minimum, median and maximum for both, and the ratio of medians.</summary>
internal sealed class PeerTable
{
    private readonly List<string> _rows = [];

    public void Add(string figure, IReadOnlyList<double> ours, string peer, IReadOnlyList<double>? theirs)
    {
        var ratio = Real(theirs ?? []) is { Count: > 0 } t && Real(ours) is { Count: > 0 } o ? Median(o) / Median(t) : double.NaN;
        var row = $"| {figure} | {Spread(ours)} | {peer} | {(theirs is null ? "" : Spread(theirs))} | {(double.IsNaN(ratio) ? "" : ratio.ToString("0.00", CultureInfo.InvariantCulture))} |";
        _rows.Add(row);
        Console.WriteLine(row);
        Console.Out.Flush();
    }

    public void Print()
    {
        Console.WriteLine();
        Console.WriteLine("| figure | Velumbra min / median / max | peer | peer min / median / max | ratio of medians |");
        Console.WriteLine("|---|---|---|---|---|");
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
        string F(double v) => v.ToString(v >= 100 ? "0" : "0.0", CultureInfo.InvariantCulture);
        return $"{F(real.Min())} / {F(Median(real))} / {F(real.Max())}";
    }
}
