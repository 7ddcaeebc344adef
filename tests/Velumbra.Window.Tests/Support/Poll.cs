using System.Diagnostics;

namespace Velumbra.Window.Tests.Support;

public static class Poll
{
    /// <summary>Waits until <paramref name="condition"/> holds, asking every <paramref name="everyMs"/>; false after <paramref name="limit"/>.</summary>
    public static bool Until(Func<bool> condition, TimeSpan limit, int everyMs = 50)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit)
                return false;
            Thread.Sleep(everyMs);
        }

        return true;
    }
}
