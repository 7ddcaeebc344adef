using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Account;

/// <summary>
/// Lets Enter in a form's fields send the form: bind each field's OnSubmit to <see cref="Submit"/>, which presses the
/// button only while it is interactable, as a click would.
/// </summary>
public sealed class SubmitButton : Component
{
    public Button button = null!;

    protected override void Created() => SceneWiring.Require(this);

    public void Submit()
    {
        if (button.Interactable && button.IsActiveAndEnabled)
            button.OnClick.Invoke();
    }
}
