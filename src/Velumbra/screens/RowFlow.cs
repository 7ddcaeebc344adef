using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Screens;

/// <summary>
/// Lays the shown children of its object side by side, each as wide as <see cref="width"/> allows up to
/// <see cref="widest"/>; again whenever a child is shown or hidden or the width changes. A child's texts beside its
/// picture, and its texts across it, follow the child's width.
/// </summary>
public sealed class RowFlow : Component
{
    public float width = 1000;
    public float widest = 300;
    public float height = 96;
    public float gap = 12;

    private long _laidOut = -1;

    protected override void EveryFrame()
    {
        var signature = (long)width * 1024;
        var children = Owner.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf)
                signature += 1L << i;
        if (signature == _laidOut)
            return;
        _laidOut = signature;

        var shown = children.Where(o => o.ActiveSelf).ToList();
        if (shown.Count == 0)
            return;
        var each = Math.Min(widest, (width - gap * (shown.Count - 1)) / shown.Count);
        for (var i = 0; i < shown.Count; i++)
        {
            Place.Box(i * (each + gap), 0, each, height).Apply(shown[i]);
            foreach (var part in shown[i].Children)
            {
                var rect = part.GetRequired<RectTransform>();
                var x = rect.AnchoredPosition.X;
                if (part.GetComponent<Image>() is { Sprite: not null } || part.GetComponent<Text>() is null)
                    continue;
                rect.SizeDelta = rect.SizeDelta with { X = Math.Max(24, each - x - Math.Min(x, 16)) };
            }
        }
    }
}
