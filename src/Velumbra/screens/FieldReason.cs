using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Screens;

/// <summary>
/// Says under a field why its form cannot be sent yet ("Falta el asunto"), once the person has left the field: the
/// <see cref="reason"/> is shown while <see cref="ok"/> fails for the field's text, hidden otherwise (its container
/// closes the gap). It sits on the form, which stays shown while the reason comes and goes.
/// </summary>
public sealed class FieldReason : Component
{
    public InputField? field;
    public SceneObject? reason;
    public Func<string, bool> ok = _ => true;

    private bool _left;

    protected override void FirstRun()
    {
        field?.OnEndEdit.Add(_ => _left = true);
        Refresh();
    }

    protected override void EveryFrame() => Refresh();

    /// <summary>Forgets that the field was left: a form emptied for a new message says nothing until it is left again.</summary>
    public void Forget() => _left = false;

    private void Refresh()
    {
        if (field is null || reason is null)
            return;
        reason.SetActive(_left && !ok(field.Text));
    }
}
