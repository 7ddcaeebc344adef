using System.Numerics;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.UI.Animation;

/// <summary>What a track drives on its target object.</summary>
public enum TrackProperty
{
    /// <summary>RectTransform.AnchoredPosition.</summary>
    AnchoredPosition,
    /// <summary>RectTransform.SizeDelta.</summary>
    SizeDelta,
    /// <summary>RectTransform.Scale.</summary>
    Scale,
    /// <summary>The object's GroupAlpha (X) when it has one, else the alpha of the Image and Text colours on it.</summary>
    Alpha,
    /// <summary>Shown (X = 1) or hidden (X = 0): shown as the state starts, hidden once it has finished.</summary>
    Shown,
    /// <summary>LayoutItem.Size: the room the object asks of its container, which moves its neighbours with it.</summary>
    LayoutSize,
}

/// <summary>
/// One value a state brings an object of the animated subtree to. <paramref name="Path"/> is relative to the
/// animator's object (names joined by "/", "" for the object itself).
/// </summary>
public sealed record AnimationTrack(string Path, TrackProperty Property, Vector2 Value)
{
    internal Vector2 Read(SceneObject o) => Property switch
    {
        TrackProperty.AnchoredPosition => o.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero,
        TrackProperty.SizeDelta => o.GetComponent<RectTransform>()?.SizeDelta ?? Vector2.Zero,
        TrackProperty.Scale => o.GetComponent<RectTransform>()?.Scale ?? Vector2.One,
        TrackProperty.LayoutSize => o.GetComponent<LayoutItem>()?.Size ?? Vector2.Zero,
        TrackProperty.Alpha => new Vector2(o.GetComponent<GroupAlpha>()?.Alpha ?? o.GetComponent<Image>()?.Color.A ?? o.GetComponent<Text>()?.Color.A ?? 1f, 0),
        _ => new Vector2(o.ActiveSelf ? 1 : 0, 0),
    };

    /// <summary>Applies the value at eased fraction <paramref name="k"/> of the way from <paramref name="start"/>.</summary>
    internal void Apply(SceneObject o, Vector2 start, float k, bool finished)
    {
        var v = Vector2.Lerp(start, Value, k);
        switch (Property)
        {
            case TrackProperty.AnchoredPosition:
                RequireRect(o).AnchoredPosition = v;
                break;
            case TrackProperty.SizeDelta:
                RequireRect(o).SizeDelta = v;
                break;
            case TrackProperty.Scale:
                RequireRect(o).Scale = v;
                break;
            case TrackProperty.LayoutSize:
                (o.GetComponent<LayoutItem>() ?? throw new InvalidOperationException($"The animation track 'LayoutSize' needs '{o.Path}' in a container; place it with a box.")).Size = v;
                break;
            case TrackProperty.Alpha when o.GetComponent<GroupAlpha>() is { } group:
                group.Alpha = v.X;
                break;
            case TrackProperty.Alpha:
                foreach (var c in o.Components)
                    if (c is Image image)
                        image.Color = image.Color.WithAlpha(v.X);
                    else if (c is Text text)
                        text.Color = text.Color.WithAlpha(v.X);
                break;
            case TrackProperty.Shown:
                if (Value.X != 0)
                    o.SetActive(true);
                else if (finished)
                    o.SetActive(false);
                break;
        }
    }

    private RectTransform RequireRect(SceneObject o) =>
        o.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"The animation track '{Property}' needs a RectTransform on '{o.Path}'; add one in the layout.");
}
