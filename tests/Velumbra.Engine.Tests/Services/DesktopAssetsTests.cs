using System.Runtime.CompilerServices;
using Velumbra.Engine.Services.Desktop;

namespace Velumbra.Engine.Tests.Services;

public class DesktopAssetsTests
{
    [Fact]
    public void Unloaders_run_in_order_and_what_they_release_is_finalized_before_the_call_returns()
    {
        var calls = new List<string>();
        var finalized = new StrongBox<bool>();
        var cache = new List<object>();
        Fill(cache, finalized);
        var assets = new DesktopAssets(() => calls.Add("texturas"), () =>
        {
            calls.Add("caché");
            cache.Clear();
        });
        assets.AddUnloader(() => calls.Add("audio"));

        assets.UnloadUnusedAssets();

        Assert.Equal(["texturas", "caché", "audio"], calls);
        Assert.True(finalized.Value);
    }

    // Kept out of line so that no local of the test keeps the object alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Fill(List<object> cache, StrongBox<bool> finalized) => cache.Add(new Finalizable(finalized));

    // Slow on purpose, like freeing a native resource, so a call that does not wait for finalizers returns first.
    private sealed class Finalizable(StrongBox<bool> finalized)
    {
        ~Finalizable()
        {
            Thread.Sleep(100);
            finalized.Value = true;
        }
    }
}
