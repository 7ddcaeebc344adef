/*
 * Checks that UnloadUnusedAssets runs its unloaders in order at every call, and how many
 * collections those calls cost with and without a frame counter.
 */
using Velumbra.Engine.Services.Desktop;

namespace Velumbra.Engine.Tests.Services;

public class DesktopAssetsTests
{
    [Fact]
    public void Unloaders_run_in_the_order_given_at_every_call()
    {
        var calls = new List<string>();
        // No frame counter is given here, so each call makes its own collection: two calls, two
        // collections.
        var assets = new DesktopAssets(() => calls.Add("texturas"), () => calls.Add("caché"));
        assets.AddUnloader(() => calls.Add("audio"));

        assets.UnloadUnusedAssets();
        assets.UnloadUnusedAssets();

        Assert.Equal(["texturas", "caché", "audio", "texturas", "caché", "audio"], calls);
        Assert.Equal(2, assets.Collections);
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
        // Three calls in frame 7 share one collection and the call in frame 8 makes the second,
        // while the unloaders run all four times.
        frame++;
        assets.UnloadUnusedAssets();

        Assert.Equal(4, unloads);
        Assert.Equal(2, assets.Collections);
    }
}
