namespace Velumbra.Engine.UI.Input;

/// <summary>What the window (or the scripted driver) hands to the widgets, in window pixels, origin top-left.</summary>
public abstract record InputEvent;

public sealed record PointerMoved(float X, float Y) : InputEvent;

public sealed record PointerPressed(float X, float Y, int Button = 0) : InputEvent;

public sealed record PointerReleased(float X, float Y, int Button = 0) : InputEvent;

/// <summary>Wheel movement in notches; positive scrolls the content up (towards its start).</summary>
public sealed record WheelMoved(float X, float Y, float Notches) : InputEvent;

public sealed record KeyPressed(Key Key, bool Shift = false, bool Control = false) : InputEvent;

/// <summary>Typed text, one or more Unicode characters.</summary>
public sealed record TextTyped(string Text) : InputEvent;

public enum Key
{
    Tab,
    Enter,
    Escape,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    Space,
    BracketLeft,
    BracketRight,
    /// <summary>"?" typed where no field takes it, whichever keys make it on the keyboard's layout.</summary>
    Question,
    /// <summary>"/" typed where no field takes it, likewise.</summary>
    Slash,
    F1,
    V,
    C,
    A,
    F,
    Digit0,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,
}
