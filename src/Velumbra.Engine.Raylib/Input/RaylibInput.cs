using System.Text;
using Raylib_cs;
using Velumbra.Engine.UI.Input;
using static Raylib_cs.Raylib;

namespace Velumbra.Engine.Raylib.Input;

/// <summary>
/// Turns the window's input since the last frame into the engine's input events, in the order it came: pointer
/// events from the X server (<see cref="XPointerEvents"/>; raylib's polled buttons where that cannot be hooked), key
/// presses from raylib's press queue, typed text from its character queue. Both queues keep at most 16 a frame; the
/// scripted driver hands text to widgets directly.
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

    // Letters matter only as shortcuts; typed letters arrive as text.
    private static readonly (KeyboardKey From, Key To)[] Shortcuts =
    [
        (KeyboardKey.V, Key.V),
        (KeyboardKey.C, Key.C),
        (KeyboardKey.A, Key.A),
    ];

    private static readonly (MouseButton From, int To)[] Buttons =
    [
        (MouseButton.Left, 0),
        (MouseButton.Right, 1),
        (MouseButton.Middle, 2),
    ];

    private readonly StringBuilder _typed = new();
    private readonly List<XPointerEvents.Event> _pointer = [];
    private readonly bool _hooked = XPointerEvents.Install();
    private float _lastX = float.NaN, _lastY = float.NaN;

    public void Pump(InputQueue queue)
    {
        if (_hooked)
            PumpPointerEvents(queue);
        else
            PumpPolledPointer(queue);
        PumpKeys(queue);
        PumpText(queue);
    }

    private void PumpPointerEvents(InputQueue queue)
    {
        XPointerEvents.Drain(_pointer);
        foreach (var e in _pointer)
        {
            MoveTo(queue, e.X, e.Y);
            switch (e.Type, e.Button)
            {
                // Buttons 4 and 5 are the wheel's notches, away from and towards the person.
                case (XPointerEvents.ButtonPress, 4):
                    queue.Enqueue(new WheelMoved(e.X, e.Y, 1));
                    break;
                case (XPointerEvents.ButtonPress, 5):
                    queue.Enqueue(new WheelMoved(e.X, e.Y, -1));
                    break;
                case (XPointerEvents.ButtonPress, _) when EngineButton(e.Button) is { } b:
                    queue.Enqueue(new PointerPressed(e.X, e.Y, b));
                    break;
                case (XPointerEvents.ButtonRelease, _) when EngineButton(e.Button) is { } b:
                    queue.Enqueue(new PointerReleased(e.X, e.Y, b));
                    break;
            }
        }

        _pointer.Clear();
    }

    // X numbers the buttons left 1, middle 2, right 3.
    private static int? EngineButton(uint x) => x switch
    {
        1 => 0,
        3 => 1,
        2 => 2,
        _ => null,
    };

    private void PumpPolledPointer(InputQueue queue)
    {
        var mouse = GetMousePosition();
        MoveTo(queue, mouse.X, mouse.Y);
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
    }

    private void MoveTo(InputQueue queue, float x, float y)
    {
        if (x == _lastX && y == _lastY)
            return;
        (_lastX, _lastY) = (x, y);
        queue.Enqueue(new PointerMoved(x, y));
    }

    private static void PumpKeys(InputQueue queue)
    {
        var shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
        var control = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl);
        // The press queue keeps a press whose release came in the same frame, which the key state loses.
        for (var k = (KeyboardKey)GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)GetKeyPressed())
            if (EngineKey(k, control) is { } key)
                queue.Enqueue(new KeyPressed(key, shift, control));
        foreach (var (from, to) in Keys)
            if (IsKeyPressedRepeat(from))
                queue.Enqueue(new KeyPressed(to, shift, control));
        if (control)
            foreach (var (from, to) in Shortcuts)
                if (IsKeyPressedRepeat(from))
                    queue.Enqueue(new KeyPressed(to, shift, control));
    }

    private static Key? EngineKey(KeyboardKey from, bool control)
    {
        foreach (var (k, to) in Keys)
            if (k == from)
                return to;
        if (control)
            foreach (var (k, to) in Shortcuts)
                if (k == from)
                    return to;
        return null;
    }

    private void PumpText(InputQueue queue)
    {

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
