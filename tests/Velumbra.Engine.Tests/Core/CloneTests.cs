using Velumbra.Engine.Core;
using Velumbra.Engine.Tests.Support;

namespace Velumbra.Engine.Tests.Core;

public class CloneTests
{
    [Fact]
    public void Clone_copies_the_tree_and_remaps_references_inside_the_template()
    {
        var host = EngineFixture.Host();
        var scene = host.LiveScene();
        var outside = scene.CreateObject("outside");
        var template = scene.CreateObject("template");
        var title = template.CreateChild("TituloText");
        var button = template.CreateChild("PlayButton");
        button.SetActive(false);
        var rootProbe = template.AddComponent<Probe>();
        var buttonProbe = button.AddComponent<Probe>();
        rootProbe.Tag = "root";
        rootProbe.Target = title;
        rootProbe.Partner = buttonProbe;
        rootProbe.Items = [title, outside];
        buttonProbe.Target = outside;
        var clicks = new EventList();
        clicks.Add(buttonProbe.Ping);

        var list = scene.CreateObject("list");
        var clone = template.CloneUnder(list);

        Assert.Same(clone, list.Children[^1]);
        Assert.Equal(["TituloText", "PlayButton"], clone.Children.Select(c => c.Name));
        Assert.False(clone.FindChild("PlayButton")!.ActiveSelf);
        var cloneRoot = clone.GetRequired<Probe>();
        var cloneButton = clone.FindChild("PlayButton")!.GetRequired<Probe>();
        Assert.Equal("root", cloneRoot.Tag);
        Assert.Same(clone.FindChild("TituloText"), cloneRoot.Target);
        Assert.Same(cloneButton, cloneRoot.Partner);
        Assert.Equal([clone.FindChild("TituloText")!, outside], cloneRoot.Items);
        Assert.NotSame(rootProbe.Items, cloneRoot.Items);
        Assert.Same(outside, cloneButton.Target);
    }

    [Fact]
    public void Cloned_event_bindings_call_the_clones_own_component()
    {
        var host = EngineFixture.Host();
        var scene = host.LiveScene();
        var template = scene.CreateObject("t");
        var holder = template.AddComponent<EventHolder>();
        var probe = template.AddComponent<Probe>();
        var journal = new List<string>();
        probe.Journal = journal;
        holder.Clicked.Add(probe.Ping);

        var clone = template.CloneUnder(scene.CreateObject("parent"));
        var cloneProbe = clone.GetRequired<Probe>();
        var cloneJournal = new List<string>();
        cloneProbe.Journal = cloneJournal;
        clone.GetRequired<EventHolder>().Clicked.Invoke();

        Assert.DoesNotContain("ping", journal);
        Assert.Contains("ping", cloneJournal);
    }

    [Fact]
    public void A_clone_in_a_live_scene_is_created_at_once_and_first_runs_next_frame()
    {
        var host = EngineFixture.Host();
        var scene = host.LiveScene();
        var journal = new List<string>();
        var template = scene.CreateObject("t");
        template.SetActive(false);
        template.AddComponent<Probe>();

        var clone = template.CloneUnder(scene.CreateObject("p"));
        clone.GetRequired<Probe>().Journal = journal;
        host.Step();
        Assert.Empty(journal);
        clone.SetActive(true);
        Assert.Equal(["created", "enabled"], journal);
        host.Step();
        Assert.Equal(["created", "enabled", "first", "frame"], journal.Where(j => !j.StartsWith("fixed")));
    }

    [Fact]
    public void Collections_are_copied_into_the_clones_own_and_one_it_cannot_make_is_named()
    {
        var host = EngineFixture.Host();
        var scene = host.LiveScene();
        var template = scene.CreateObject("t");
        var inner = template.CreateChild("inner");
        var holder = template.AddComponent<CollectionHolder>();
        holder.ByName["inner"] = inner;
        var clone = template.CloneUnder(scene.CreateObject("list"));

        var copy = clone.GetRequired<CollectionHolder>();
        Assert.NotSame(holder.ByName, copy.ByName);
        Assert.Same(clone.FindChild("inner"), copy.ByName["inner"]);
        Assert.Same(inner, holder.ByName["inner"]);

        holder.Fixed = new(["a"]);
        var error = Assert.Throws<InvalidOperationException>(() => template.CloneUnder(scene.CreateObject("other")));
        Assert.Contains("give the field an initializer", error.Message);
    }

    private sealed class EventHolder : Component
    {
        public readonly EventList Clicked = new();
    }

    private sealed class CollectionHolder : Component
    {
        public Dictionary<string, SceneObject> ByName = [];

        // No parameterless constructor: what code compiled ahead of time cannot make for any collection.
        public System.Collections.ObjectModel.ReadOnlyCollection<string>? Fixed;
    }
}
