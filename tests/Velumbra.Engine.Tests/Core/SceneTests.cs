/*
 * Drives scene loading through a headless host: scenes are registered by name with a builder,
 * loaded at once, at the end of a frame or in the background, and then checked. Probe components
 * write their lifecycle into a shared journal, which shows what was created, destroyed or resumed.
 * Time moves forward just when a test calls Step or Advance, so assertions placed before such a
 * call see the state in which the load is still pending.
 */
using Velumbra.Engine.Scenes;
using Velumbra.Engine.Tasks;
using Velumbra.Engine.Tests.Support;

namespace Velumbra.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Registers two builders that give each scene a root named after it, "SplashRoot" or
    /// "MainRoot". Tag and Journal are set after AddComponent returns, so entries such as
    /// "Main.created" rely on the probe journaling its creation later than that.
    /// </summary>
    private static Velumbra.Engine.Hosting.HeadlessHost HostWithScenes(List<string> journal)
    {
        var host = EngineFixture.Host();
        foreach (var name in new[] { "Splash", "Main" })
            host.Runtime.Scenes.Register(name, scene =>
            {
                var p = scene.CreateObject(name + "Root").AddComponent<Probe>();
                p.Tag = name;
                p.Journal = journal;
            });
        return host;
    }

    [Fact]
    public void Load_replaces_the_scenes_at_the_end_of_the_frame_and_stops_old_tasks()
    {
        var journal = new List<string>();
        var host = HostWithScenes(journal);
        host.Runtime.Scenes.LoadNow("Splash");
        var splash = host.Runtime.FindInstance<Probe>()!;
        // A 100 s wait cannot come due in the single frame below, so a stopped task means the
        // scene change ended it.
        var task = splash.StartTask(splash.Steps(Wait.Seconds(100)));

        host.Runtime.Scenes.Load("Main");
        Assert.Equal("Splash", host.Runtime.Scenes.ActiveName);
        host.Step();

        Assert.Equal("Main", host.Runtime.Scenes.ActiveName);
        Assert.False(task.IsRunning);
        Assert.Contains("Splash.destroyed", journal);
        Assert.Contains("Main.created", journal);
    }

    [Fact]
    public void Background_load_holds_at_point_nine_until_allowed_then_finishes()
    {
        var journal = new List<string>();
        var host = HostWithScenes(journal);
        host.Runtime.Scenes.LoadNow("Splash");
        var op = host.Runtime.Scenes.LoadInBackground("Main");
        // No frame has run since the request, so nothing has been loaded yet.
        Assert.Equal(0f, op.Progress);

        host.Advance(3);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Splash", host.Runtime.Scenes.ActiveName);
        Assert.DoesNotContain("Main.created", journal);

        // Permission alone changes nothing until a frame runs; the step after it performs the
        // swap.
        op.AllowActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Main", host.Runtime.Scenes.ActiveName);
    }

    [Fact]
    public void An_object_kept_across_loads_survives_with_its_tasks()
    {
        var journal = new List<string>();
        var host = HostWithScenes(journal);
        host.Runtime.Scenes.LoadNow("Splash");
        var kept = host.Runtime.Scenes.Loaded[0].CreateObject("client").AddComponent<Probe>();
        kept.Tag = "kept";
        kept.Journal = journal;
        // Must come before the load, or the object would go down with Splash.
        kept.Owner.KeepAcrossLoads();
        var task = kept.StartTask(kept.Steps(Wait.Seconds(1)));

        host.Runtime.Scenes.Load("Main");
        // Two seconds cover both the scene swap and the 1 s wait, so the wait comes due after
        // Splash has gone.
        host.Advance(2);

        Assert.DoesNotContain("kept.destroyed", journal);
        Assert.Contains(journal, j => j.StartsWith("kept.step 1"));
        // Not running because it reached its end: the "step 1" entry above tells that apart from
        // being stopped by the load.
        Assert.False(task.IsRunning);
        Assert.Contains(kept.Owner, host.Runtime.LiveScenes.SelectMany(s => s.Roots));
    }

    [Fact]
    public void Loading_an_unregistered_scene_names_it()
    {
        var host = EngineFixture.Host();
        // The name is checked by the call itself, with no frame needed.
        var ex = Assert.Throws<ArgumentException>(() => host.Runtime.Scenes.Load("Nowhere"));
        Assert.Contains("Nowhere", ex.Message);
    }
}
