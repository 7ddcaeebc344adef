using Velumbra.Engine.Core;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Input;

namespace Velumbra.Screens;

/// <summary>
/// On a result overlay: Enter or Escape closes it, as its button would, once it shows a result (not while the work it
/// reports is under way) and while no overlay stands above it.
/// </summary>
public sealed class ClosesWithKeys : Component, IKeyHandler
{
    public Func<bool> showsResult = () => true;
    public Action? close;

    public bool HandleKey(KeyPressed key)
    {
        if (key is not { Key: Key.Enter or Key.Escape, Control: false } || close is null || !showsResult())
            return false;
        if (Runtime.HasFeature<UiSystem>() && !Runtime.Feature<UiSystem>().KeyReaches(Owner))
            return false;
        close();
        return true;
    }
}
