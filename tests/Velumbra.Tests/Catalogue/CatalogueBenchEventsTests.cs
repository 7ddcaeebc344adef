using Velumbra.Shared;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Catalogue;

/// <summary>The milestones a catalogue load gives the bench, through the runtime's bench events.</summary>
public class CatalogueBenchEventsTests : CatalogueTestBase
{
    [Fact]
    public void A_load_names_its_milestones_in_order_and_the_list_once_a_frame_shows_it()
    {
        var entries = Enumerable.Range(1, 4).Select(k => CatalogueContent.Entry(k)).ToArray();
        CatalogueContent.Publish(Content, string.Join('\n', entries.Select(e => JsonRecords.Serialize(e))), entries);
        var app = NewApp().Open();
        var bench = app.App.Bench;

        app.RunUntilListed(4);
        app.App.RunUntil(() => bench.Event("images-done") != null, "the pictures stored");
        Assert.Null(bench.Event("list-ready"));
        Assert.Equal(["list-ready"], bench.Events.Shown());
        Assert.Empty(bench.Events.Shown());

        // The pictures and the list's last rows finish in either order.
        var names = bench.Names;
        Assert.Equal(["catalogue-requested", "catalogue-parsed"], names.Take(2));
        Assert.Equal(["images-done", "list-complete"], names.Skip(2).Take(2).Order(StringComparer.Ordinal));
        Assert.Equal(["list-ready"], names.Skip(4));
        Assert.Contains(" entries=4 ", bench.Event("catalogue-parsed") + " ");
        Assert.Contains(" elements=4 ", bench.Event("list-complete") + " ");
        // The fixed waits of the flow so far ride on every later event, so that a figure of speed can leave them out.
        Assert.Contains("fixed_waits=catalogue-probe:500,catalogue-images:500", bench.Event("list-ready"));
        Assert.Contains("fixed_wait_ms=1000", bench.Event("list-ready"));
    }
}
