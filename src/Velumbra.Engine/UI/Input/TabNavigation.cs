using Velumbra.Engine.Core;

namespace Velumbra.Engine.UI.Input;

/// <summary>
/// On a scene's root: Tab and Shift+Tab walk every button, toggle and field of the screen in tree order (its reading
/// order), with a ring on the control that has the keyboard, and Enter or Space press it. Without it Tab walks the
/// fields only, as a form's does.
/// </summary>
public sealed class TabNavigation : Component;
