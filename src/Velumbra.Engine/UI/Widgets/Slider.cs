using System.Globalization;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Layout;

namespace Velumbra.Engine.UI.Widgets;

/// <summary>
/// A horizontal slider with a value from 0 to 1, set by pressing and dragging across its rectangle while
/// interactable. <see cref="Fill"/> (an Image whose fill amount follows the value) and <see cref="Handle"/> (a
/// rectangle whose horizontal anchors follow it) are optional parts kept in step when drawn.
/// </summary>
public sealed class Slider : InputWidget
{
    public readonly EventList<float> OnValueChanged = new();
    public Image? Fill;
    public RectTransform? Handle;
    [Serialized] private float _value;

    public Slider()
    {
        HoverTint = new Color(0.95f, 0.95f, 0.95f);
        PressedTint = new Color(0.85f, 0.85f, 0.85f);
    }

    public float Value
    {
        get => _value;
        set => SetValue(value);
    }

    public void SetValue(float value, bool notify = true)
    {
        var v = Math.Clamp(value, 0f, 1f);
        if (v == _value)
            return;
        _value = v;
        if (notify)
            OnValueChanged.Invoke(v);
    }

    internal override string Kind => "slider";

    internal override string DumpState => $"value={_value.ToString("0.00", CultureInfo.InvariantCulture)}";

    private protected override bool LooksPressed(UiSystem ui, bool hovered) => ui.Pressed == Owner;

    internal void SyncParts()
    {
        if (Fill != null)
        {
            if (Fill.FillMethod == FillMethod.None)
                Fill.FillMethod = FillMethod.Horizontal;
            Fill.FillAmount = _value;
        }

        if (Handle != null)
        {
            Handle.AnchorMin.X = _value;
            Handle.AnchorMax.X = _value;
        }
    }
}
