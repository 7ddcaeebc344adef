using System.Diagnostics;

namespace Velumbra.Engine.Tests.Services;

/// <summary>Bounded polling for transfers that run on real threads and real sockets.</summary>
internal static class Poll
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    /// <summary>Calls <paramref name="observe"/> about every millisecond until <paramref name="done"/> holds; fails after <see cref="Limit"/>.</summary>
    public static void Until(Func<bool> done, string what, Action? observe = null)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            observe?.Invoke();
            if (watch.Elapsed > Limit)
            {
                Assert.Fail($"Still waiting for {what} after {Limit.TotalSeconds} s.");
            }

            Thread.Sleep(1);
        }
    }
}
