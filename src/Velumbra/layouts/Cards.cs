using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Widgets;
using static Velumbra.Engine.UI.Kit.LayoutKit;

namespace Velumbra.Layouts;

/// <summary>
/// The cards that float over a screen (notices, questions, results): a column as high as its content, its texts
/// wrapped inside its width, and a row of buttons under them.
/// </summary>
internal static class Cards
{
    private static readonly System.Numerics.Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>A card <paramref name="width"/> wide centred on its parent, painted <paramref name="surface"/>.</summary>
    public static SceneObject Centred(SceneObject parent, string name, float width, Edges padding, float gap, Surface surface) =>
        Fitted(parent, name, Place.Centre(Middle, width, 0), padding, gap, surface);

    /// <summary>A card at <paramref name="place"/> (its width and top), as high as its content.</summary>
    public static SceneObject Fitted(SceneObject parent, string name, Place place, Edges padding, float gap, Surface surface)
    {
        var card = Column(parent, name, place, gap, padding);
        card.FitHeight = true;
        Paint(card.Owner, surface);
        return card.Owner;
    }

    /// <summary>A text as wide as the card, as high as the lines it wraps into.</summary>
    public static Text Paragraph(SceneObject card, string name, string content, TextStyle style) =>
        Label(card, name, Place.Auto, content, style);

    /// <summary>A row of buttons <paramref name="height"/> high, <paramref name="gap"/> apart, set by <paramref name="justify"/>.</summary>
    public static SceneObject Buttons(SceneObject card, string name, float height, float gap, Justify justify)
    {
        var row = Row(card, name, Place.Sized(float.NaN, height), gap);
        row.Justify = justify;
        return row.Owner;
    }
}
