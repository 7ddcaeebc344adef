using System.Runtime.CompilerServices;

namespace Velumbra.Tests.Support;

/// <summary>
/// Headless tests hold their thread between frames while transfers finish on the pool; with many tests in parallel
/// the pool grows too slowly for the transfers' continuations, and waits that pass alone fail together.
/// </summary>
internal static class ThreadPoolFloor
{
    [ModuleInitializer]
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
