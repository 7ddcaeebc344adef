using System.Numerics;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Layout;

namespace Velumbra.Engine.UI.Kit;

/// <summary>
/// Where an object sits in its parent, in reference units: the values of a <see cref="RectTransform"/>, named by the
/// few ways layouts place things. In a <see cref="Stack"/> or <see cref="Flow"/> a box's size is what the child asks
/// for (<see cref="Sized"/>, <see cref="Grow"/>, <see cref="Auto"/>) and the container decides where it goes; any
/// other place (<see cref="Fill"/>, <see cref="Centre"/>…) keeps the child over the container, out of its flow.
/// </summary>
public readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size, float Weight = 0)
{
    /// <summary>In a stack, with a weight: the least and most length the share may come to.</summary>
    public float Least { get; init; }

    public float Most { get; init; } = float.PositiveInfinity;

    /// <summary>In a row, above zero: width over height, the height following the length the row gives.</summary>
    public float Aspect { get; init; }

    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>Fills the parent.</summary>
    public static Place Fill { get; } = new(Vector2.Zero, Vector2.One, Middle, Vector2.Zero, Vector2.Zero);

    /// <summary>By its top-left corner, from the parent's top-left corner.</summary>
    public static Place Box(float x, float y, float w, float h) =>
        new(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));

    /// <summary>In a container: <paramref name="w"/> by <paramref name="h"/> units, NaN along an axis to measure the content.</summary>
    public static Place Sized(float w, float h) => Box(0, 0, w, h);

    /// <summary>In a container: as large as the content needs (a text, a nested container).</summary>
    public static Place Auto { get; } = Box(0, 0, float.NaN, float.NaN);

    /// <summary>In a stack: a share of the room left along it, by <paramref name="weight"/>; <paramref name="length"/> comes first.</summary>
    public static Place Grow(float weight = 1, float length = 0) => Box(0, 0, length, length) with { Weight = weight };

    /// <summary>Across the parent's width from <paramref name="x"/>, less <paramref name="right"/> at its right end, <paramref name="h"/> high.</summary>
    public static Place Across(float x, float y, float right, float h) =>
        new(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(x, y), new Vector2(-(x + right), h));

    /// <summary>Fills the parent less the four margins.</summary>
    public static Place Insets(float left, float top, float right, float bottom) =>
        new(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(left, top), new Vector2(-(left + right), -(top + bottom)));

    /// <summary>Fills the parent less <paramref name="margin"/> on every side.</summary>
    public static Place Inset(float margin) => Fill with { Size = new Vector2(-2 * margin, -2 * margin) };

    /// <summary>Centred on a point of the parent (0 to 1 each way).</summary>
    public static Place Centre(Vector2 anchor, float w, float h) => new(anchor, anchor, Middle, Vector2.Zero, new Vector2(w, h));

    /// <summary>Centred on the parent's centre, moved <paramref name="x"/> sideways.</summary>
    public static Place Centred(float x, float w, float h) => Centre(Middle, w, h) with { Position = new Vector2(x, 0) };

    /// <summary>On the parent's vertical centre line, its top <paramref name="top"/> below the parent's top edge.</summary>
    public static Place Top(float top, float w, float h) =>
        new(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(w, h));

    /// <summary>Its left edge <paramref name="x"/> from the parent's, centred top to bottom.</summary>
    public static Place Left(float x, float w, float h) =>
        new(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(w, h));

    /// <summary>Across the parent's top, <paramref name="height"/> high.</summary>
    public static Place TopRow(float height) => new(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, Vector2.Zero, new Vector2(0, height));

    /// <summary>Against the parent's right edge, <paramref name="width"/> wide, its height less <paramref name="inset"/>.</summary>
    public static Place RightColumn(float width, float inset) =>
        new(new Vector2(1, 0), Vector2.One, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(width, -inset));

    /// <summary>A box, which a container lays out; any other place floats over the container.</summary>
    public bool IsBox => AnchorMin == Vector2.Zero && AnchorMax == Vector2.Zero && Pivot == Vector2.Zero;

    /// <summary>
    /// Places (or places again) an object a layout built. In a container, a box becomes what the child asks of it and
    /// the container moves it; elsewhere the place is its rectangle.
    /// </summary>
    public SceneObject Apply(SceneObject o)
    {
        var r = o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
        var item = o.GetComponent<LayoutItem>();
        if (item is null && IsBox && o.Parent?.GetComponent<LayoutContainer>() is not null)
            item = o.AddComponent<LayoutItem>();
        if (item != null)
        {
            item.Size = Size;
            item.Weight = Weight;
            item.Least = Least;
            item.Most = Most;
            item.Aspect = Aspect;
        }

        r.AnchorMin = AnchorMin;
        r.AnchorMax = AnchorMax;
        r.Pivot = Pivot;
        r.AnchoredPosition = Position;
        r.SizeDelta = new Vector2(float.IsNaN(Size.X) ? 0 : Size.X, float.IsNaN(Size.Y) ? 0 : Size.Y);
        return o;
    }
}
