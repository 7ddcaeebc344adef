using Velumbra.Engine.Core;
using Velumbra.Engine.Scenes;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.UI.Kit;

/// <summary>
/// The parts every layout is made of, each a child of <c>parent</c> named <c>name</c> and put at a <see cref="Place"/>;
/// bring them in with <c>using static</c>, so that a layout reads as the tree it builds.
/// </summary>
public static partial class LayoutKit
{
    /// <summary>A root of the scene filling the screen, painted <paramref name="background"/>.</summary>
    public static SceneObject Root(Scene scene, string name, Surface background)
    {
        var o = scene.CreateObject(name);
        Put(o, Place.Fill);
        Paint(o, background);
        return o;
    }

    /// <summary>An empty object that groups and places its children.</summary>
    public static SceneObject Node(SceneObject parent, string name, Place place) => Put(parent.CreateChild(name), place);

    /// <summary>A filled rectangle: a card, a bar, a dim over the screen, a track.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Place place, Surface surface)
    {
        var o = Node(parent, name, place);
        Paint(o, surface);
        return o;
    }

    /// <summary>A text, wrapped in its rectangle.</summary>
    public static Text Label(SceneObject parent, string name, Place place, string content, TextStyle style) =>
        Write(Node(parent, name, place), content, style);

    /// <summary>A one-line text field on a filled rectangle; its text takes the style's size and colour.</summary>
    public static InputField Field(SceneObject parent, string name, Place place, Surface surface, TextStyle text, string placeholder)
    {
        var field = Panel(parent, name, place, surface).AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.FontSize = text.Size;
        field.TextColor = text.Color;
        return field;
    }

    /// <summary>
    /// A picture that pointers pass through; <paramref name="keepAspect"/> fits it inside its rectangle, else it is
    /// stretched over it. A null sprite is filled in later (or draws as a white rectangle).
    /// </summary>
    public static Image Picture(SceneObject parent, string name, Place place, Sprite? sprite, bool keepAspect)
    {
        var image = Node(parent, name, place).AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = keepAspect;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A pressable filled rectangle; its caption is a <see cref="Label"/> child, placed as the layout wants.</summary>
    public static Button Button(SceneObject parent, string name, Place place, Surface surface) =>
        Panel(parent, name, place, surface).AddComponent<Button>();

    /// <summary>A pressable text with nothing behind it.</summary>
    public static Button Link(SceneObject parent, string name, Place place, string caption, TextStyle style)
    {
        var o = Node(parent, name, place);
        var button = o.AddComponent<Button>();
        Write(o, caption, style);
        return button;
    }

    /// <summary>Puts an object at <paramref name="place"/>; in a container, a box is laid out by the container.</summary>
    public static SceneObject Put(SceneObject o, Place place) => place.Apply(o);

    /// <summary>Fills an object's rectangle with <paramref name="surface"/>.</summary>
    public static Image Paint(SceneObject o, Surface surface)
    {
        var image = o.AddComponent<Image>();
        image.Color = surface.Color;
        image.CornerRadius = surface.Radius;
        return image;
    }

    /// <summary>Writes a text over an object's own rectangle.</summary>
    public static Text Write(SceneObject o, string content, TextStyle style)
    {
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = style.Size;
        text.Color = style.Color;
        text.Alignment = style.Alignment;
        return text;
    }
}
