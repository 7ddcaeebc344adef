using Velumbra.Engine.Core;

namespace Velumbra.Engine.UI.Widgets;

/// <summary>
/// While active and enabled, takes every press inside its rectangle so nothing drawn beneath it receives one
/// (a full-screen dim while a request runs). Give the object an Image to draw the dim.
/// </summary>
public sealed class BlockingPanel : Component;
