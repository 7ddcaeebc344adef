using System.Globalization;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Widgets;
using static Velumbra.Engine.UI.Kit.LayoutKit;

namespace Velumbra.Engine.Tests.UI;

public class ContainerTests
{
    // A 400×100 stack at (0, 0) on a 1280×800 screen (a unit is a pixel). Children are "w×h", "w×h*weight" (a weight
    // shares the room left along the stack) or "w×h*weight<least,most>"; expected rectangles are "x,y,w,h", in child order.
    [Theory]
    [InlineData("row", 0, 0, "start", "stretch", "100×40 50×40", "0,0,100,100 100,0,50,100")]
    [InlineData("row", 10, 0, "start", "start", "100×40 50×20", "0,0,100,40 110,0,50,20")]
    [InlineData("row", 10, 8, "start", "centre", "100×40 50×20", "8,30,100,40 118,40,50,20")]
    [InlineData("row", 10, 8, "start", "end", "100×40", "8,52,100,40")]
    [InlineData("row", 10, 0, "centre", "start", "100×40 50×40", "120,0,100,40 230,0,50,40")]
    [InlineData("row", 10, 0, "end", "start", "100×40 50×40", "240,0,100,40 350,0,50,40")]
    [InlineData("row", 0, 0, "between", "start", "100×40 50×40 50×40", "0,0,100,40 200,0,50,40 350,0,50,40")]
    [InlineData("row", 10, 0, "start", "stretch", "100×40 0×0*1 0×0*3", "0,0,100,100 110,0,70,100 190,0,210,100")]
    [InlineData("row", 20, 10, "centre", "stretch", "80×0 40×0*1", "10,10,80,80 110,10,280,80")]    // a weight takes the room: no centring
    [InlineData("row", 10, 0, "start", "start", "300×40 200×40 0×40*1", "0,0,300,40 310,0,200,40 520,0,0,40")] // overflow: weights get nothing
    [InlineData("row", 0, 0, "start", "stretch", "0×0*1 0×0*1<0,100>", "0,0,300,100 300,0,100,100")]           // a most gives the rest back
    [InlineData("row", 0, 0, "start", "stretch", "0×0*3 0×0*1<150,1000>", "0,0,250,100 250,0,150,100")]        // a least takes from the others
    [InlineData("row", 20, 0, "start", "stretch", "0×0*3 0×0*2<400,640>", "0,0,0,100 20,0,400,100")]          // a least past the room overflows
    [InlineData("row", 0, 0, "start", "stretch", "0×0*1<0,50> 0×0*1<0,50>", "0,0,50,100 50,0,50,100")]       // both kept: the rest stays free
    [InlineData("column", 5, 0, "start", "stretch", "0×30 0×20", "0,0,400,30 0,35,400,20")]
    [InlineData("column", 10, 5, "start", "stretch", "0×20 0×0*1", "5,5,390,20 5,35,390,60")]
    [InlineData("column", 0, 0, "end", "centre", "100×20 200×30", "150,50,100,20 100,70,200,30")]
    [InlineData("column", 0, 0, "start", "start", "500×20", "0,0,400,20")]                         // never wider than the stack
    public void A_stack_places_its_children_by_gap_padding_weight_and_alignment(string direction, float gap, float padding,
        string justify, string align, string children, string expected)
    {
        var ui = new UiFixture();
        var stack = direction == "row"
            ? Row(ui.Root, "Pila", Place.Box(0, 0, 400, 100), gap, Edges.All(padding), Parse<Align>(align))
            : Column(ui.Root, "Pila", Place.Box(0, 0, 400, 100), gap, Edges.All(padding), Parse<Align>(align));
        stack.Justify = Parse<Justify>(justify);
        var made = children.Split(' ').Select((spec, i) =>
        {
            var (size, share) = spec.Split('*') is [var s, var w] ? (s, w) : (spec, "0");
            var bounds = share.Split(['<', ',', '>'], StringSplitOptions.RemoveEmptyEntries).Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            var wh = size.Split('×').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            var place = Place.Sized(wh[0], wh[1]) with { Weight = bounds[0] };
            if (bounds.Length == 3)
                place = place with { Least = bounds[1], Most = bounds[2] };
            return Node(stack.Owner, $"Hijo{i}", place);
        }).ToList();

        Assert.Equal(expected, string.Join(' ', made.Select(o => Show(ui.Ui.WorldRect(o)))));
    }

    // A screen of a header, a body and a bar, the body a sidebar beside a list of cards; one unit is one pixel.
    [Theory]
    [InlineData(640, 400, "0,0,640,64", "16,80,200,216", "232,80,392,216", 1, "0,312,640,88")]
    [InlineData(800, 600, "0,0,800,64", "16,80,200,416", "232,80,552,416", 1, "0,512,800,88")]
    [InlineData(1280, 800, "0,0,1280,64", "16,80,200,616", "232,80,1032,616", 3, "0,712,1280,88")]
    [InlineData(1920, 1080, "0,0,1920,64", "16,80,200,896", "232,80,1672,896", 5, "0,992,1920,88")]
    [InlineData(3840, 2160, "0,0,3840,64", "16,80,200,1976", "232,80,3592,1976", 11, "0,2072,3840,88")]
    public void A_screen_of_stacks_fills_every_window(float width, float height, string header, string sidebar, string list, int cardsInFirstLine, string bar)
    {
        var ui = new UiFixture(width, height);
        ui.Root.AddComponent<CanvasScale>().PixelsPerUnit = 1;
        var screen = Column(ui.Root, "Pantalla", Place.Fill);
        var top = Node(screen.Owner, "Cabecera", Place.Sized(0, 64));
        var body = Row(screen.Owner, "Cuerpo", Place.Grow(), gap: 16, padding: Edges.All(16));
        var side = Node(body.Owner, "Lateral", Place.Sized(200, 0));
        var cards = Wrap(body.Owner, "Tarjetas", Place.Grow(), gap: 12, columnWidth: 300);
        var first = Enumerable.Range(0, 12).Select(i => Node(cards.Owner, $"Tarjeta{i}", Place.Sized(0, 96))).ToList();
        var foot = Node(screen.Owner, "Barra", Place.Sized(0, 88));

        Assert.Equal(header, Show(ui.Ui.WorldRect(top)));
        Assert.Equal(sidebar, Show(ui.Ui.WorldRect(side)));
        Assert.Equal(list, Show(ui.Ui.WorldRect(cards.Owner)));
        Assert.Equal(bar, Show(ui.Ui.WorldRect(foot)));
        // Cards of at least 300 across the list, the line's width shared evenly, the next line 12 below.
        var line = first.Count(o => ui.Ui.WorldRect(o).Y == 80);
        Assert.Equal(cardsInFirstLine, line);
        var listRect = ui.Ui.WorldRect(cards.Owner);
        var each = (listRect.Width - 12 * (line - 1)) / line;
        Assert.Equal(each, ui.Ui.WorldRect(first[0]).Width, 3);
        Assert.Equal(listRect.Right, ui.Ui.WorldRect(first[line - 1]).Right, 3);
        if (line < first.Count)
            Assert.Equal(80 + 96 + 12, ui.Ui.WorldRect(first[line]).Y);
    }

    [Fact]
    public void A_child_shown_hidden_or_resized_moves_the_others_at_once()
    {
        var ui = new UiFixture();
        var column = Column(ui.Root, "Columna", Place.Box(0, 0, 300, 400), gap: 10);
        var a = Node(column.Owner, "A", Place.Sized(0, 50));
        var b = Node(column.Owner, "B", Place.Sized(0, 50));
        var c = Panel(column.Owner, "C", Place.Sized(0, 50), new Surface(Color.White));
        Assert.Equal(120, ui.Ui.WorldRect(c).Y);

        b.SetActive(false);
        Assert.Equal(60, ui.Ui.WorldRect(c).Y);

        Place.Sized(0, 80).Apply(a);
        Assert.Equal(90, ui.Ui.WorldRect(c).Y);

        b.SetActive(true);
        ui.Host.Step();
        // What is drawn follows too.
        Assert.Equal(new RectF(0, 90, 300, 50), ui.Ui.WorldRect(b));
        Assert.Contains(ui.Ui.DrawList.OfType<FillRect>(), f => f.Rect == new RectF(0, 150, 300, 50));
    }

    [Fact]
    public void Measured_children_and_a_fitted_scroll_content_follow_their_text_and_width()
    {
        var ui = new UiFixture();
        var viewport = Panel(ui.Root, "Vista", Place.Box(0, 0, 200, 100), new Surface(Color.White));
        var content = Column(viewport, "Contenido", Place.TopRow(0), gap: 4, padding: Edges.All(10));
        content.FitHeight = true;
        viewport.AddComponent<ScrollView>().Content = content.Owner;
        var label = Label(content.Owner, "Texto", Place.Sized(float.NaN, float.NaN), "aaaa bbbb cccc dddd eeee ffff gggg hhhh", new TextStyle(10, Color.Black));
        var button = Node(content.Owner, "Boton", Place.Sized(0, 40));

        // 39 characters of 5 px do not fit 180 px: wrapped by words, two lines of 12.
        Assert.Equal(new RectF(10, 10, 180, 24), ui.Ui.WorldRect(label.Owner));
        Assert.Equal(new RectF(10, 38, 180, 40), ui.Ui.WorldRect(button));
        Assert.Equal(10 + 24 + 4 + 40 + 10, ui.Ui.WorldRect(content.Owner).Height);

        label.Content += " iiii jjjj kkkk llll mmmm nnnn oooo";
        Assert.Equal(36, ui.Ui.WorldRect(label.Owner).Height);
        Assert.Equal(10 + 36 + 4 + 40 + 10, ui.Ui.WorldRect(content.Owner).Height);

        // A row measures its texts one line long.
        var row = Row(ui.Root, "Fila", Place.Box(300, 0, 600, 50), gap: 8);
        var caption = Label(row.Owner, "Leyenda", Place.Auto, "Enviar", new TextStyle(20, Color.Black));
        var after = Node(row.Owner, "Despues", Place.Sized(30, 30));
        Assert.Equal(new RectF(300, 0, 60, 50), ui.Ui.WorldRect(caption.Owner));
        Assert.Equal(368, ui.Ui.WorldRect(after).X);
    }

    // A card of a 2:1 picture sharing a row with its texts, over a footer: the picture's height, and so the row's and
    // the footer's place, follow the width the row gives it, up to the picture's most.
    [Theory]
    [InlineData(420, 100, "10,10,200,100", "10,126,400,20")]
    [InlineData(620, 200, "10,10,300,150", "10,176,600,20")]
    [InlineData(620, 120, "10,10,240,120", "10,146,600,20")]
    public void A_shaped_child_is_as_high_as_its_share_of_a_row_makes_it(float width, float most, string picture, string footer)
    {
        var ui = new UiFixture();
        var card = Column(ui.Root, "Tarjeta", Place.Box(0, 0, width, 400), gap: 8, padding: Edges.All(10));
        var row = Row(card.Owner, "Fila", Place.Auto, gap: 0, padding: new Edges(0, 0, 0, 8), align: Align.Start);
        var foto = Node(row.Owner, "Foto", Place.Grow() with { Aspect = 2, Most = most * 2 });
        Node(row.Owner, "Textos", Place.Sized(0, 40) with { Weight = 1 });
        var foot = Node(card.Owner, "Pie", Place.Sized(0, 20));

        Assert.Equal(picture, Show(ui.Ui.WorldRect(foto)));
        Assert.Equal(footer, Show(ui.Ui.WorldRect(foot)));
    }

    [Fact]
    public void A_child_placed_over_the_container_keeps_its_place()
    {
        var ui = new UiFixture();
        var column = Column(ui.Root, "Tarjeta", Place.Box(100, 100, 300, 200), gap: 10, padding: Edges.All(20));
        var field = Node(column.Owner, "Campo", Place.Sized(0, 40));
        var veil = Node(column.Owner, "Velo", Place.Fill);

        Assert.Equal(new RectF(120, 120, 260, 40), ui.Ui.WorldRect(field));
        Assert.Equal(new RectF(100, 100, 300, 200), ui.Ui.WorldRect(veil));
        Assert.Null(veil.GetComponent<LayoutItem>());
    }

    private static string Show(RectF r) => FormattableString.Invariant($"{r.X:0.##},{r.Y:0.##},{r.Width:0.##},{r.Height:0.##}");

    private static T Parse<T>(string name) where T : struct, Enum => Enum.Parse<T>(name, ignoreCase: true);
}
