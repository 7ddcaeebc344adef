using Velumbra.Engine.Core;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Layout;

namespace Velumbra.Screens;

/// <summary>
/// On a scroll view: keeps its content as high as the viewport and at least as high as the tallest shown card in it
/// with <see cref="margin"/> above and below, so centred cards sit in the middle of a high window and scroll in a
/// low one.
/// </summary>
public sealed class RoomForShownCards : Component
{
    public RectTransform? content;
    public float margin = 24;

    protected override void EveryFrame()
    {
        if (content is null || !Runtime.HasFeature<UiSystem>())
            return;
        var ui = Runtime.Feature<UiSystem>();
        var tallest = 0f;
        foreach (var card in content.Owner.Children)
            if (card.ActiveSelf && card.GetComponent<RectTransform>() is { } r)
                tallest = Math.Max(tallest, r.SizeDelta.Y);
        var view = ui.WorldRect(Owner).Height / ui.UnitOf(Owner);
        content.SizeDelta = content.SizeDelta with { Y = Math.Max(view, tallest + 2 * margin) };
    }
}
