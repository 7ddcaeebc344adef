using Velumbra.Engine.Core;

namespace Velumbra.Engine.UI.Widgets;

/// <summary>
/// An on/off switch flipped by a click (press and release over it); <see cref="OnValueChanged"/> fires when a click
/// or <see cref="SetIsOn"/> changes it. <see cref="Checkmark"/>, when set, is shown while on.
/// </summary>
public sealed class Toggle : InputWidget
{
    public readonly EventList<bool> OnValueChanged = new();
    public SceneObject? Checkmark;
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

    internal override void Clicked(UiSystem ui) => ui.Guarded(this, nameof(OnValueChanged), () => SetIsOn(!_isOn));

    internal override string Kind => "toggle";

    internal override string DumpState => $"isOn={(_isOn ? "true" : "false")}";
}
