using Velumbra.Engine.Tests.Support;

namespace Velumbra.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_created_enabled_first_then_frames_and_fixed_ticks()
    {
        var host = EngineFixture.Host(frameSeconds: 0.05);
        var journal = new List<string>();
        var scene = host.Runtime.Scenes.CreateDormant("S");
        var probe = scene.CreateObject("a").AddComponent<Probe>();
        probe.Journal = journal;

        host.Runtime.Scenes.Activate(scene);
        Assert.Equal(["created", "enabled"], journal);

        host.Step();
        Assert.Equal(["created", "enabled", "first", "fixed 0.02", "fixed 0.02", "frame"], journal);
    }

    [Fact]
    public void Hiding_and_showing_runs_disabled_and_enabled_each_time_but_created_once()
    {
        var host = EngineFixture.Host();
        var journal = new List<string>();
        var scene = host.Runtime.Scenes.CreateDormant("S");
        var parent = scene.CreateObject("parent");
        var child = parent.CreateChild("child");
        child.AddComponent<Probe>().Journal = journal;
        host.Runtime.Scenes.Activate(scene);

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);

        Assert.Equal(["created", "enabled", "disabled", "enabled"], journal);
    }

    [Fact]
    public void A_component_on_a_hidden_object_is_created_only_when_first_shown()
    {
        var host = EngineFixture.Host();
        var journal = new List<string>();
        var o = host.LiveScene().CreateObject("o");
        o.SetActive(false);
        o.AddComponent<Probe>().Journal = journal;
        host.Step();
        Assert.Empty(journal);

        o.SetActive(true);
        host.Step();
        Assert.Equal(["created", "enabled", "first", "frame"], journal.Where(j => !j.StartsWith("fixed")));
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_while_moving_children_is_immediate()
    {
        var host = EngineFixture.Host();
        var scene = host.LiveScene();
        var content = scene.CreateObject("content");
        var a = content.CreateChild("a");
        var b = content.CreateChild("b");
        var holder = scene.CreateObject("holder");

        content.MoveChildrenTo(holder);
        holder.Destroy();

        Assert.Empty(content.Children);
        Assert.Equal([a, b], holder.Children);
        Assert.Contains(holder, scene.Roots);

        host.Step();
        Assert.DoesNotContain(holder, scene.Roots);
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void Destroyed_callback_runs_for_the_whole_subtree_and_tasks_stop()
    {
        var host = EngineFixture.Host();
        var journal = new List<string>();
        var root = host.LiveScene().CreateObject("root");
        var probe = root.CreateChild("child").AddComponent<Probe>();
        probe.Journal = journal;
        var task = probe.StartTask(probe.Steps(Tasks.Wait.Seconds(10)));

        root.Destroy();
        host.Step();

        Assert.False(task.IsRunning);
        Assert.Contains("destroyed", journal);
        Assert.Equal("disabled", journal[journal.IndexOf("destroyed") - 1]);
    }

    [Fact]
    public void App_quit_reaches_every_live_component()
    {
        var host = EngineFixture.Host();
        var journal = new List<string>();
        var scene = host.LiveScene();
        var a = scene.CreateObject("a").AddComponent<Probe>();
        a.Journal = journal;
        a.Tag = "a";
        var b = scene.CreateObject("b").AddComponent<Probe>();
        b.Journal = journal;
        b.Tag = "b";

        host.Runtime.Quit();

        Assert.Contains("a.quit", journal);
        Assert.Contains("b.quit", journal);
    }

    [Fact]
    public void Single_instance_lookup_sees_only_active_objects_of_live_scenes()
    {
        var host = EngineFixture.Host();
        var dormant = host.Runtime.Scenes.CreateDormant("later");
        dormant.CreateObject("x").AddComponent<Probe>();
        var scene = host.LiveScene();
        var hidden = scene.CreateObject("hidden");
        hidden.SetActive(false);
        hidden.AddComponent<Probe>();
        Assert.Null(host.Runtime.FindInstance<Probe>());

        var shown = scene.CreateObject("shown").AddComponent<Probe>();
        Assert.Same(shown, host.Runtime.FindInstance<Probe>());

        shown.Owner.Destroy();
        Assert.Null(host.Runtime.FindInstance<Probe>());
    }

    [Fact]
    public void A_component_exception_fails_the_headless_frame_and_names_it()
    {
        var host = EngineFixture.Host();
        host.LiveScene().CreateObject("bad").AddComponent<Thrower>();
        var ex = Assert.Throws<AggregateException>(() => host.Step());
        Assert.Contains("boom", ex.InnerExceptions.Single().Message);
        Assert.Contains(host.Log.Entries, e => e.IsError && e.Text.Contains("Thrower on bad"));
    }

    private sealed class Thrower : Velumbra.Engine.Core.Component
    {
        protected internal override void EveryFrame() => throw new InvalidOperationException("boom");
    }
}
