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

    [Fact]
    public void Calls_within_one_frame_run_every_unloader_but_share_one_collection()
    {
        long frame = 7;
        var unloads = 0;
        var assets = new DesktopAssets(() => frame, () => unloads++);

        assets.UnloadUnusedAssets();
        assets.UnloadUnusedAssets();
        assets.UnloadUnusedAssets();
        frame++;
        assets.UnloadUnusedAssets();

        Assert.Equal(4, unloads);
        Assert.Equal(2, assets.Collections);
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
