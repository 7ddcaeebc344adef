using Velumbra.Engine.Core;

namespace Velumbra.Engine.UI.Widgets;

/// <summary>
/// A one-line text field. <see cref="OnValueChanged"/> fires on every change of the text, by typing or by code;
/// <see cref="OnEndEdit"/> when editing ends (Enter, Tab, or focus lost).
/// </summary>
public sealed class InputField : Component
{
    public readonly EventList<string> OnValueChanged = new();
    public readonly EventList<string> OnEndEdit = new();
    /// <summary>Fired when Enter ends the edit (a form may send on it).</summary>
    public readonly EventList OnSubmit = new();
    public string Placeholder = "";
    public bool IsPassword;
    public bool Interactable = true;
    public int CharacterLimit;
    [Serialized] private string _text = "";

    public string Text
    {
        get => _text;
        set => SetText(value);
    }

    public void SetText(string value, bool notify = true)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..CharacterLimit];
        if (value == _text)
            return;
        _text = value;
        if (notify)
            OnValueChanged.Invoke(value);
    }
}
