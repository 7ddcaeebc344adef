using System.Text;
using Raylib_cs;
using Velumbra.Engine.UI.Input;
using static Raylib_cs.Raylib;

namespace Velumbra.Engine.Raylib.Input;

/// <summary>
/// Turns what raylib polled since the last frame into the engine's input events. Typed text comes from raylib's
/// character queue, which keeps at most 16 characters a frame; the scripted driver hands text to widgets directly.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey From, Key To)[] Keys =
    [
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.PageUp, Key.PageUp),
        (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.Space, Key.Space),
    ];

    // Letters and digits matter only as shortcuts; typed ones arrive as text.
    private static readonly (KeyboardKey From, Key To)[] Shortcuts =
    [
        (KeyboardKey.V, Key.V),
        (KeyboardKey.C, Key.C),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.Zero, Key.Digit0),
        (KeyboardKey.One, Key.Digit1),
        (KeyboardKey.Two, Key.Digit2),
        (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4),
        (KeyboardKey.Five, Key.Digit5),
        (KeyboardKey.Six, Key.Digit6),
        (KeyboardKey.Seven, Key.Digit7),
        (KeyboardKey.Eight, Key.Digit8),
        (KeyboardKey.Nine, Key.Digit9),
    ];

    private static readonly (MouseButton From, int To)[] Buttons =
    [
        (MouseButton.Left, 0),
        (MouseButton.Right, 1),
        (MouseButton.Middle, 2),
    ];

    private readonly StringBuilder _typed = new();
    private float _lastX = float.NaN, _lastY = float.NaN;

    public void Pump(InputQueue queue)
    {
        var mouse = GetMousePosition();
        if (mouse.X != _lastX || mouse.Y != _lastY)
        {
            (_lastX, _lastY) = (mouse.X, mouse.Y);
            queue.Enqueue(new PointerMoved(mouse.X, mouse.Y));
        }

        foreach (var (from, to) in Buttons)
        {
            if (IsMouseButtonPressed(from))
                queue.Enqueue(new PointerPressed(mouse.X, mouse.Y, to));
            if (IsMouseButtonReleased(from))
                queue.Enqueue(new PointerReleased(mouse.X, mouse.Y, to));
        }

        var wheel = GetMouseWheelMove();
        if (wheel != 0)
            queue.Enqueue(new WheelMoved(mouse.X, mouse.Y, wheel));

        var shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
        var control = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl);
        foreach (var (from, to) in Keys)
            if (IsKeyPressed(from) || IsKeyPressedRepeat(from))
                queue.Enqueue(new KeyPressed(to, shift, control));
        if (control)
            foreach (var (from, to) in Shortcuts)
                if (IsKeyPressed(from) || IsKeyPressedRepeat(from))
                    queue.Enqueue(new KeyPressed(to, shift, control));

        Span<char> utf16 = stackalloc char[2];
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (c >= 0x20 && c != 0x7F && Rune.IsValid(c))
                _typed.Append(utf16[..new Rune(c).EncodeToUtf16(utf16)]);
        if (_typed.Length > 0)
        {
            queue.Enqueue(new TextTyped(_typed.ToString()));
            _typed.Clear();
        }
    }
}
