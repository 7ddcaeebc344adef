using Velumbra.Engine.Core;

namespace Velumbra.Engine.UI.Widgets;

/// <summary>An on/off switch; <see cref="OnValueChanged"/> fires when a press or <see cref="SetIsOn"/> changes it.</summary>
public sealed class Toggle : Component
{
    public readonly EventList<bool> OnValueChanged = new();
    public bool Interactable = true;
    [Serialized] private bool _isOn;

    public bool IsOn
    {
        get => _isOn;
        set => SetIsOn(value);
    }

    public void SetIsOn(bool value, bool notify = true)
    {
        if (_isOn == value)
            return;
        _isOn = value;
        if (notify)
            OnValueChanged.Invoke(value);
    }
}
