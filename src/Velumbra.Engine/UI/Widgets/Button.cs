using Velumbra.Engine.Core;

namespace Velumbra.Engine.UI.Widgets;

/// <summary>A button: fires <see cref="OnClick"/> on a press and release over it while interactable.</summary>
public sealed class Button : InputWidget
{
    public readonly EventList OnClick = new();

    internal override void Clicked(UiSystem ui) => ui.Guarded(this, nameof(OnClick), OnClick.Invoke);

    internal override string Kind => "button";
}
