using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;

namespace Velumbra.Engine.UI.Widgets;

/// <summary>
/// An on/off switch flipped by a click (press and release over it); <see cref="OnValueChanged"/> fires when a click
/// or <see cref="SetIsOn"/> changes it. <see cref="Checkmark"/>, when set, is shown while on.
/// </summary>
public sealed class Toggle : Component
{
    public readonly EventList<bool> OnValueChanged = new();
    public bool Interactable = true;
    public SceneObject? Checkmark;
    public Color NormalTint = Color.White;
    public Color HoverTint = new(0.92f, 0.92f, 0.92f);
    public Color PressedTint = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);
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
        Checkmark?.SetActive(value);
        if (notify)
            OnValueChanged.Invoke(value);
    }

    protected internal override void FirstRun() => Checkmark?.SetActive(_isOn);
}
