namespace Velumbra.Engine.Core;

/// <summary>A press or release of the pointer, in window pixels (origin top-left).</summary>
public readonly record struct PointerEvent(float X, float Y, int Button = 0);
