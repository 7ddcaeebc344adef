using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Widgets;
using static Velumbra.Engine.UI.Kit.LayoutKit;

namespace Velumbra.Engine.Tests.UI;

public class KitPartsTests
{
    private static readonly Color Rest = Color.FromHex("#102030");
    private static readonly Color Over = Color.FromHex("#405060");
    private static readonly Color Down = Color.FromHex("#708090");
    private static readonly Color Off = Color.FromHex("#A0B0C0");
    private static readonly Color Ring = Color.FromHex("#D0E0F0");
    private static readonly StateColors States = new(Rest, Over, Down, Off, Ring);

    private readonly UiFixture _ui = new();

    [Fact]
    public void A_button_takes_each_state_look_from_its_palette_and_centres_its_icon_before_its_caption()
    {
        var button = Button(_ui.Root, "Enviar", Place.Box(100, 100, 300, 50), new ButtonLook(States, new TextStyle(20, Color.White), 10), "Enviar",
            glyph: "▶");
        var r = _ui.Ui.WorldRect(button.Owner);
        Color Fill()
        {
            _ui.Host.Step();
            return _ui.Ui.DrawList.OfType<FillRect>().Single(f => f.Rect == r).Color;
        }

        Assert.Equal(Rest, Fill());
        _ui.Send(new PointerMoved(150, 120));
        Assert.Equal(Over, Fill());
        _ui.Send(new PointerPressed(150, 120));
        Assert.Equal(Down, Fill());
        _ui.Send(new PointerReleased(150, 120), new PointerMoved(10, 10));
        button.Interactable = false;
        Assert.Equal(Off, Fill());

        // The glyph (one character, 10 px) and the caption (six, 60 px) 10 px apart, centred in 300: 110 px from the left.
        var icon = _ui.Texts.Single(t => t.Text == "▶");
        var caption = _ui.Texts.Single(t => t.Text == "Enviar");
        Assert.Equal(100 + 110, icon.X, 3);
        Assert.Equal(100 + 110 + 10 + 10, caption.X, 3);
    }

    [Fact]
    public void A_captioned_toggle_flips_from_its_caption_and_paints_its_box_by_state()
    {
        var toggle = Toggle(_ui.Root, "Recordar", Place.Box(100, 100, 400, 40), new ToggleLook(States, Color.White, new TextStyle(20, Color.Black)), "Recordarme");
        var box = _ui.Ui.WorldRect(toggle.Owner.Children.Single(c => c.Name == "Caja"));
        Assert.Equal(new RectF(100, 106, 28, 28), box);

        _ui.Click(_ui.Ui.WorldRect(toggle.Owner).Right - 20, 120);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Checkmark!.ActiveSelf);
        // The pointer is still over the row: its box shows the hover look.
        Assert.Equal(Over, _ui.Ui.DrawList.OfType<FillRect>().Single(f => f.Rect == box).Color);
    }

    [Fact]
    public void A_slider_follows_a_press_and_its_handle_takes_the_state_looks()
    {
        var slider = Slider(_ui.Root, "Volumen", Place.Box(100, 100, 400, 26), new SliderLook(Color.Black, Color.White, States, 8, 16));
        _ui.Send(new PointerMoved(400, 113), new PointerPressed(400, 113));
        Assert.Equal(0.75f, slider.Value, 3);
        var handle = new RectF(100 + 300 - 8, 105, 16, 16);
        Assert.Equal(Down, _ui.Ui.DrawList.OfType<FillRect>().Single(f => f.Rect == handle).Color);
        // The played part reaches the handle; the track spans the slider, centred on its height.
        Assert.Contains(_ui.Ui.DrawList.OfType<FillRect>(), f => f.Rect == new RectF(100, 109, 300, 8) && f.Color == Color.White);
        Assert.Contains(_ui.Ui.DrawList.OfType<FillRect>(), f => f.Rect == new RectF(100, 109, 400, 8) && f.Color == Color.Black);
    }

    [Fact]
    public void A_text_area_wraps_scrolls_to_its_caret_takes_new_lines_and_counts_its_characters()
    {
        var column = Column(_ui.Root, "Formulario", Place.Box(100, 100, 200, 300), gap: 4);
        var area = TextArea(column.Owner, "Comentario", Place.Sized(0, 100), new FieldLook(States, 8, new TextStyle(20, Color.Black), Color.Black),
            "Escriba aquí", 60, Place.Sized(0, 20));
        var submits = 0;
        area.OnSubmit.Add(() => submits++);
        _ui.Click(area.Owner);
        _ui.Type("uno dos tres cuatro cinco seis siete ocho nueve diez");

        // 176 px inside the padding hold 17 characters of 10 px: four lines of 24 px in 88, scrolled to show the last.
        var inner = new RectF(112, 106, 176, 88);
        Assert.Equal(["uno dos tres", "cuatro cinco seis", "siete ocho nueve", "diez"], _ui.Texts.Where(t => t.Size == 20).Select(t => t.Text));
        var last = _ui.Texts.Single(t => t.Text == "diez");
        Assert.Equal(inner.Bottom - 24, last.Y, 3);
        Assert.Equal("52 / 60", _ui.Texts.Single(t => t.Text.EndsWith("/ 60", StringComparison.Ordinal)).Text);
        var counter = _ui.Ui.WorldRect(column.Owner.Children.Single(c => c.Name == "Contador_Comentario"));
        Assert.Equal(new RectF(100, 204, 200, 20), counter);

        _ui.Key(Key.Enter);
        _ui.Type("once");
        Assert.Equal(0, submits);
        Assert.Equal("uno dos tres cuatro cinco seis siete ocho nueve diez\nonce", area.Text);
        Assert.Equal(inner.Bottom - 24, _ui.Texts.Single(t => t.Text == "once").Y, 3);

        _ui.Key(Key.Enter, control: true);
        Assert.Equal(1, submits);
        Assert.Null(_ui.Ui.Focused);

        // A press on the second line puts the caret there, after "cuatro".
        _ui.Click(inner.X + 61, _ui.Texts.Single(t => t.Text == "cuatro cinco seis").Y + 12);
        Assert.Equal("uno dos tres cuatro".Length, area.CaretIndex);
    }
}
