namespace Velumbra.Engine.UI.Input;

/// <summary>
/// A component that takes keys no focused input field takes (a screen's shortcuts). Keys are offered to the handlers
/// on shown objects from the top-most (last drawn) down, until one returns true.
/// </summary>
public interface IKeyHandler
{
    bool HandleKey(KeyPressed key);
}
