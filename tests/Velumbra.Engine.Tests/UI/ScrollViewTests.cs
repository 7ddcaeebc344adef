using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.Tests.UI;

public class ScrollViewTests
{
    private readonly UiFixture _ui = new();
    private readonly ScrollView _view;

    // A 400-unit viewport at (100, 100) over rows 40 units high.
    public ScrollViewTests()
    {
        var viewport = UiFixture.Box(_ui.Root, "Lista", 100, 100, 600, 400);
        viewport.AddComponent<Image>();
        _view = ScrollView.AddTo(viewport);
    }

    private void AddRows(int count)
    {
        var content = _view.RequireContent;
        for (var i = 0; i < count; i++)
        {
            var row = UiFixture.Box(content, $"Fila{i}", 0, i * 40, 600, 40);
            row.AddComponent<Image>();
            var label = UiFixture.Box(row, "TituloText", 50, 0, 500, 40).AddComponent<Text>();
            label.Content = $"Fila {i}";
            label.FontSize = 20;
        }

        content.GetComponent<Velumbra.Engine.UI.Layout.RectTransform>()!.SizeDelta = new(0, count * 40);
    }

    [Fact]
    public void The_offset_is_clamped_between_the_top_and_the_end_of_the_content()
    {
        AddRows(20);   // 800 high in a 400 viewport: 400 to scroll
        _ui.Send(new WheelMoved(300, 300, 3));
        Assert.Equal(0, _view.Offset);
        Assert.Equal(1f, _view.NormalizedPosition);

        _ui.Send(new WheelMoved(300, 300, -2));
        Assert.Equal(120, _view.Offset);
        Assert.Equal(new RectF(100, -20, 600, 800), _ui.Ui.WorldRect(_view.RequireContent));

        _ui.Send(new WheelMoved(300, 300, -50));
        Assert.Equal(400, _view.Offset);
        Assert.Equal(0f, _view.NormalizedPosition);

        _view.NormalizedPosition = 0.5f;
        Assert.Equal(200, _view.Offset);
        _ui.Send(new WheelMoved(1000, 700, -1));   // outside the viewport: nothing scrolls
        Assert.Equal(200, _view.Offset);
    }

    [Fact]
    public void Content_that_fits_does_not_scroll_and_ScrollToEnd_follows_content_added_in_the_same_frame()
    {
        AddRows(5);
        _ui.Send(new WheelMoved(300, 300, -5));
        Assert.Equal(0, _view.Offset);
        Assert.Equal(1f, _view.NormalizedPosition);

        _view.ScrollToEnd();
        AddRows(30);   // now 1200 high
        _ui.Host.Step();
        Assert.Equal(800, _view.Offset);
    }

    [Fact]
    public void Dragging_the_content_scrolls_it_without_clicking_the_row_pressed()
    {
        AddRows(20);
        var clicks = 0;
        var row = _view.RequireContent.Children[3];
        row.AddComponent<Button>().OnClick.Add(() => clicks++);

        _ui.Send(new PointerPressed(300, 240), new PointerMoved(300, 200), new PointerMoved(300, 140), new PointerReleased(300, 140));
        Assert.Equal(100, _view.Offset);
        Assert.Equal(0, clicks);

        _ui.Click(300, 141);   // row 3 now lies at 120..160 on screen
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_scrollbar_thumb_drags_and_a_press_on_its_strip_jumps_there_without_clicking_the_row()
    {
        AddRows(20);   // a 200-high thumb in a 400-high strip at x 688..700
        var clicks = 0;
        foreach (var row in _view.RequireContent.Children)
            row.AddComponent<Button>().OnClick.Add(() => clicks++);

        _ui.Send(new PointerPressed(695, 150), new PointerMoved(695, 250), new PointerReleased(695, 250));
        Assert.Equal(200, _view.Offset);

        _ui.Send(new PointerPressed(695, 480), new PointerReleased(695, 480));
        Assert.Equal(400, _view.Offset);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_thousand_rows_draw_only_the_visible_ones_inside_a_clip_with_a_scrollbar()
    {
        AddRows(1000);
        _view.Offset = 20000;   // rows 500 to 510 fill the viewport
        _ui.Host.Step();

        var list = _ui.Ui.DrawList.ToList();
        var labels = list.OfType<DrawText>().Select(t => t.Text).ToList();
        Assert.Equal(Enumerable.Range(500, 11).Select(i => $"Fila {i}"), labels);
        var push = list.OfType<PushClip>().Single();
        Assert.Equal(new RectF(100, 100, 600, 400), push.Rect);
        var pushAt = list.IndexOf(push);
        var popAt = list.FindIndex(c => c is PopClip);
        Assert.All(list.Where(c => c is DrawText), c => Assert.InRange(list.IndexOf(c), pushAt, popAt));
        // The scrollbar comes after the clip: a thin thumb at the right edge, 20000 / 39600 of the way down.
        var thumb = Assert.IsType<FillRect>(list[^1]);
        Assert.Equal(692, thumb.Rect.X);
        Assert.Equal(100 + 20000f / 39600f * (400 - 24), thumb.Rect.Y, 3);

        _ui.Ui.Culling = false;
        _ui.Host.Step();
        Assert.Equal(1000, _ui.Ui.DrawList.OfType<DrawText>().Count());
    }

    [Fact]
    public void Rows_scrolled_out_of_the_viewport_take_no_presses()
    {
        AddRows(20);
        _view.Offset = 80;   // row 1 lies above the viewport's top edge now
        _ui.Host.Step();
        Assert.Null(_ui.Ui.HitTest(300, 90));
        Assert.Equal("Fila2", _ui.Ui.HitTest(300, 120)!.Name);
    }

    // Fields of 50 at 0, 300 and 600 in 1000 units of content; the view is 400 high, and 100 below a field come with it.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 50)]          // 300 + 50 + 100 - 400
    [InlineData(2, 350)]         // 600 + 50 + 100 - 400
    public void A_field_taking_the_keyboard_is_scrolled_into_view_with_what_lies_under_it(int field, float offset)
    {
        var content = _view.RequireContent;
        content.GetRequired<Engine.UI.Layout.RectTransform>().SizeDelta = new(0, 1000);
        _view.FocusAllowance = 100;
        var fields = Enumerable.Range(0, 3).Select(i =>
        {
            var o = UiFixture.Box(content, $"Campo{i}", 0, i * 300, 600, 50);
            o.AddComponent<Image>();
            return o.AddComponent<InputField>();
        }).ToList();

        _ui.Ui.Focus(fields[field]);
        _ui.Host.Step();

        Assert.Equal(offset, _view.Offset, 3);
        // Scrolling away by hand is left alone while the same field keeps the keyboard.
        _view.Offset = 0;
        _ui.Host.Step();
        Assert.Equal(0, _view.Offset);
    }

    [Fact]
    public void What_lies_under_a_field_taller_than_the_view_wins_over_the_field_top()
    {
        var content = _view.RequireContent;
        content.GetRequired<Engine.UI.Layout.RectTransform>().SizeDelta = new(0, 1000);
        _view.FocusAllowance = 150;
        var o = UiFixture.Box(content, "Comentario", 0, 100, 600, 300);
        o.AddComponent<Image>();
        _ui.Ui.Focus(o.AddComponent<InputField>());
        _ui.Host.Step();

        // 100 + 300 + 150 - 400: the field's top 50 units are out of view, the 150 under it in.
        Assert.Equal(150, _view.Offset, 3);
    }
}
