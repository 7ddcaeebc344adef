using Velumbra.Engine.Core;

namespace Velumbra.Engine.UI.Widgets;

/// <summary>A horizontal slider with a value from 0 to 1.</summary>
public sealed class Slider : Component
{
    public readonly EventList<float> OnValueChanged = new();
    public bool Interactable = true;
    [Serialized] private float _value;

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
}
