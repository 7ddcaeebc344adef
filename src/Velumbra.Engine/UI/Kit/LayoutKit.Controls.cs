using System.Numerics;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.UI.Kit;

public static partial class LayoutKit
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>
    /// A button with a caption named <paramref name="captionName"/> and, before it, an icon: a picture, or a glyph drawn
    /// in the caption's style. Both sit centred; its fill takes the look's colour of each state.
    /// </summary>
    public static Button Button(SceneObject parent, string name, Place place, ButtonLook look, string caption,
        string captionName = "Etiqueta", Sprite? icon = null, string? glyph = null)
    {
        var o = Node(parent, name, place);
        var button = o.AddComponent<Button>();
        Paint(o, new Surface(Color.White, look.Radius >= 0 ? look.Radius : place.Size.Y / 2));
        button.Looks = look.Fill;
        if (icon is null && glyph is null)
        {
            Label(o, captionName, Place.Fill, caption, look.Caption.Aligned(TextAlignment.Center));
            return button;
        }

        var row = o.AddComponent<Stack>();
        row.Row = true;
        row.Gap = look.Caption.Size / 2;
        row.Align = Align.Centre;
        row.Justify = Justify.Centre;
        var side = look.Caption.Size * 1.2f;
        if (icon != null)
            Picture(o, "Icono", Place.Sized(side, side), icon, keepAspect: true);
        else
            Label(o, "Icono", Place.Sized(float.NaN, side), glyph!, look.Caption.Aligned(TextAlignment.Center));
        if (caption.Length > 0)
            Label(o, captionName, Place.Sized(float.NaN, side), caption, look.Caption.Aligned(TextAlignment.Left));
        return button;
    }

    /// <summary>The caption of a button the kit made, by the name it was given.</summary>
    public static Text Caption(Button button, string captionName = "Etiqueta") =>
        button.Owner.FindChild(captionName)?.GetComponent<Text>()
        ?? throw new InvalidOperationException($"'{button.Owner.Path}' has no caption '{captionName}'; make it with the kit's captioned Button.");

    /// <summary>
    /// An on/off switch: a box showing its mark ("Checkmark") while on, and with a caption the box ("Caja") and the
    /// caption ("Etiqueta") in a row that a click anywhere on flips. The box takes the look's colour of each state.
    /// </summary>
    public static Toggle Toggle(SceneObject parent, string name, Place place, ToggleLook look, string? caption = null)
    {
        var o = Node(parent, name, place);
        var box = o;
        if (caption != null)
        {
            var row = o.AddComponent<Stack>();
            row.Row = true;
            row.Gap = look.Side / 2;
            row.Align = Align.Centre;
            box = Node(o, "Caja", Place.Sized(look.Side, look.Side));
            Label(o, "Etiqueta", Place.Grow(), caption, look.Caption.Aligned(TextAlignment.Left));
        }

        var face = Paint(box, new Surface(Color.White, look.Radius));
        var mark = Panel(box, "Checkmark", Place.Inset(look.Side * 0.18f), new Surface(look.Mark, Math.Max(0, look.Radius - 3)));
        mark.GetRequired<Image>().RaycastTarget = false;
        var toggle = o.AddComponent<Toggle>();
        toggle.Checkmark = mark;
        toggle.Looks = look.Box;
        if (box != o)
            toggle.Face = face;
        return toggle;
    }

    /// <summary>
    /// A horizontal slider: a track ("Pista") across the middle of its rectangle, the part filled up to the value
    /// ("Relleno") and a round handle ("Tirador") that takes the look's colour of each state. The rectangle, taller
    /// than the track, is where a press catches it.
    /// </summary>
    public static Slider Slider(SceneObject parent, string name, Place place, SliderLook look)
    {
        var o = Node(parent, name, place);
        var across = new Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), Middle, Vector2.Zero, new Vector2(0, look.TrackHeight));
        Panel(o, "Pista", across, new Surface(look.Track, look.TrackHeight / 2));
        var fill = Panel(o, "Relleno", across, new Surface(look.Fill, look.TrackHeight / 2)).GetRequired<Image>();
        var handle = Panel(o, "Tirador", Place.Centre(new Vector2(0, 0.5f), look.HandleSide, look.HandleSide), new Surface(Color.White, look.HandleSide / 2));
        var slider = o.AddComponent<Slider>();
        slider.Fill = fill;
        slider.Handle = handle.GetRequired<RectTransform>();
        slider.Looks = look.Handle;
        slider.Face = handle.GetRequired<Image>();
        return slider;
    }

    /// <summary>A one-line text field in the look's colours, its focus ring included.</summary>
    public static InputField Field(SceneObject parent, string name, Place place, FieldLook look, string placeholder)
    {
        var field = Field(parent, name, place, new Surface(Color.White, look.Radius), look.Text, placeholder);
        field.Looks = look.Fill;
        field.FocusColor = look.Fill.Focus;
        field.PlaceholderColor = look.Placeholder;
        return field;
    }

    /// <summary>
    /// A field of several lines, wrapped and scrolled, holding at most <paramref name="limit"/> characters; a counter
    /// ("Contador_" and its name) follows it at <paramref name="counterPlace"/>, in the look's placeholder colour.
    /// </summary>
    public static InputField TextArea(SceneObject parent, string name, Place place, FieldLook look, string placeholder, int limit, Place counterPlace)
    {
        var field = Field(parent, name, place, look, placeholder);
        field.Multiline = true;
        field.CharacterLimit = limit;
        var counter = Label(parent, "Contador_" + name, counterPlace, "", new TextStyle(Math.Max(12, look.Text.Size * 0.7f), look.Placeholder, TextAlignment.Right));
        var count = counter.Owner.AddComponent<LengthCounter>();
        count.field = field;
        count.text = counter;
        return field;
    }
}
