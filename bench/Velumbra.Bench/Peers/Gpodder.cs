using System.Diagnostics;

namespace Velumbra.Bench.Peers;

/// <summary>The desktop podcast client a listener would use instead, with its data in a folder of its own.</summary>
internal static class Gpodder
{
    /// <summary>Subscribes a fresh data folder to <paramref name="feed"/> with gpo; the time it took, in ms.</summary>
    public static double Subscribe(string home, PodcastFeed feed)
    {
        // It keeps 200 episodes of a podcast unless told otherwise.
        Gpo(home, "set", "limit.episodes", Math.Max(200, feed.Episodes).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var clock = Stopwatch.StartNew();
        var answer = Gpo(home, "subscribe", feed.Url.ToString());
        var ms = clock.Elapsed.TotalMilliseconds;
        if (!answer.Contains("Successfully added", StringComparison.Ordinal))
            throw new InvalidOperationException("gpo did not subscribe: " + answer);
        // Every episode of the feed in its database, or the launch would show less than ours.
        var listed = Gpo(home, "episodes").Split('\n').Select(l => l.TrimStart()).Count(l => l.Length > 0 && char.IsDigit(l[0]));
        if (listed != feed.Episodes)
            throw new InvalidOperationException($"gpo lists {listed} episodes of {feed.Episodes}.");
        return ms;
    }

    public static Process Launch(string home)
    {
        var start = new ProcessStartInfo("gpodder") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["GPODDER_HOME"] = home;
        var process = Process.Start(start) ?? throw new InvalidOperationException("gpodder did not start.");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static string Gpo(string home, params string[] args)
    {
        var start = new ProcessStartInfo("gpo", args) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["GPODDER_HOME"] = home;
        using var gpo = Process.Start(start) ?? throw new InvalidOperationException("gpo did not start.");
        var error = gpo.StandardError.ReadToEndAsync();
        var output = gpo.StandardOutput.ReadToEnd();
        gpo.WaitForExit();
        return output + error.GetAwaiter().GetResult();
    }
}
