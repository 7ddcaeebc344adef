using System.Text;
using Raylib_cs;
using Velumbra.Engine.UI.Input;
using static Raylib_cs.Raylib;

namespace Velumbra.Engine.Raylib.Input;

/// <summary>
/// Turns the window's input since the last frame into the engine's input events, in the order it came. On X the
/// pointer and the keys come from the window's X events (<see cref="XInputEvents"/>), and each character of raylib's
/// character queue (which composes dead keys and input methods) is placed at the key press that typed it. Elsewhere
/// raylib's polled state and queues are read. raylib's queues keep at most 16 a frame; the scripted driver hands text
/// to widgets directly.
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
        (KeyboardKey.LeftBracket, Key.BracketLeft),
        (KeyboardKey.RightBracket, Key.BracketRight),
        (KeyboardKey.F1, Key.F1),
    ];

    // The same keys by their X keysyms.
    private static readonly Dictionary<long, Key> XKeys = new()
    {
        [0xFF09] = Key.Tab,
        [0xFF0D] = Key.Enter,
        [0xFF8D] = Key.Enter,
        [0xFF1B] = Key.Escape,
        [0xFF08] = Key.Backspace,
        [0xFFFF] = Key.Delete,
        [0xFF51] = Key.Left,
        [0xFF53] = Key.Right,
        [0xFF52] = Key.Up,
        [0xFF54] = Key.Down,
        [0xFF50] = Key.Home,
        [0xFF57] = Key.End,
        [0xFF55] = Key.PageUp,
        [0xFF56] = Key.PageDown,
        [0x20] = Key.Space,
        [0x5B] = Key.BracketLeft,
        [0x5D] = Key.BracketRight,
        [0xFFBE] = Key.F1,
    };

    // Letters and digits matter only as shortcuts; typed ones arrive as text.
    private static readonly (KeyboardKey From, Key To)[] Shortcuts =
    [
        (KeyboardKey.V, Key.V),
        (KeyboardKey.C, Key.C),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.F, Key.F),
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

    private static readonly Dictionary<long, Key> XShortcuts = new()
    {
        ['v'] = Key.V, ['c'] = Key.C, ['a'] = Key.A, ['f'] = Key.F,
        ['0'] = Key.Digit0, ['1'] = Key.Digit1, ['2'] = Key.Digit2, ['3'] = Key.Digit3, ['4'] = Key.Digit4,
        ['5'] = Key.Digit5, ['6'] = Key.Digit6, ['7'] = Key.Digit7, ['8'] = Key.Digit8, ['9'] = Key.Digit9,
    };

    private static readonly (MouseButton From, int To)[] Buttons =
    [
        (MouseButton.Left, 0),
        (MouseButton.Right, 1),
        (MouseButton.Middle, 2),
    ];

    private readonly StringBuilder _typed = new();
    private readonly List<string> _characters = [];
    private readonly List<XInputEvents.Event> _events = [];
    private readonly bool _hooked = XInputEvents.Install();
    private bool _heldBack;
    private float _lastX = float.NaN, _lastY = float.NaN;

    /// <summary>True while events wait for the next frame: a key press whose character had not come yet, and those after it.</summary>
    public bool HoldsEvents => _heldBack;

    /// <summary>Queues the input since the last call; true when it held a press (a button or a key) from the window's X events.</summary>
    public bool Pump(InputQueue queue)
    {
        if (_hooked)
            return PumpXEvents(queue);

        PumpPolledPointer(queue);
        PumpPolledKeys(queue);
        ReadCharacters();
        foreach (var c in _characters)
            _typed.Append(c);
        _characters.Clear();
        FlushText(queue);
        return false;
    }

    private bool PumpXEvents(InputQueue queue)
    {
        XInputEvents.Drain(_events);
        ReadCharacters();
        // raylib's key queue is not read on this path; emptying it keeps it from filling.
        while (GetKeyPressed() != 0)
        {
        }

        var next = 0;
        var pressed = false;
        var held = -1;
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.Type == XInputEvents.KeyPress)
            {
                var keysym = XInputEvents.Keysym(e.Detail);
                // A key that types (Space included) takes its character; dead keys and modifiers type none.
                var types = !e.Control && TypesText(keysym);
                // Its character can come a poll after the press (the input method hands it back late, and a burst of
                // keys can straddle two polls): the press and all after it wait one frame for it, so that text and
                // keys keep their order.
                if (types && next >= _characters.Count && !_heldBack)
                {
                    held = i;
                    break;
                }

                pressed = true;
                if (XKeys.TryGetValue(keysym, out var key) || (e.Control && XShortcuts.TryGetValue(keysym, out key)))
                {
                    FlushText(queue);
                    queue.Enqueue(new KeyPressed(key, e.Shift, e.Control));
                }

                if (types && next < _characters.Count)
                    _typed.Append(_characters[next++]);
                continue;
            }

            FlushText(queue);
            MoveTo(queue, e.X, e.Y);
            switch (e.Type, e.Detail)
            {
                // Buttons 4 and 5 are the wheel's notches, away from and towards the person.
                case (XInputEvents.ButtonPress, 4):
                    queue.Enqueue(new WheelMoved(e.X, e.Y, 1));
                    break;
                case (XInputEvents.ButtonPress, 5):
                    queue.Enqueue(new WheelMoved(e.X, e.Y, -1));
                    break;
                case (XInputEvents.ButtonPress, _) when EngineButton(e.Detail) is { } b:
                    queue.Enqueue(new PointerPressed(e.X, e.Y, b));
                    pressed = true;
                    break;
                case (XInputEvents.ButtonRelease, _) when EngineButton(e.Detail) is { } b:
                    queue.Enqueue(new PointerReleased(e.X, e.Y, b));
                    break;
            }
        }

        // Characters whose key press came before this frame's events (or by an input method) go last.
        for (; next < _characters.Count; next++)
            _typed.Append(_characters[next]);
        FlushText(queue);
        _heldBack = held >= 0;
        if (_heldBack)
            _events.RemoveRange(0, held);
        else
            _events.Clear();
        _characters.Clear();
        return pressed;
    }

    // Latin-1 and Unicode keysyms type a character; 0xFE00–0xFEFF are dead keys and level shifts, 0xFF00 and up
    // function and modifier keys.
    private static bool TypesText(long keysym) => keysym is >= 0x20 and < 0xFE00 or >= 0x01000000;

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

    private static void PumpPolledKeys(InputQueue queue)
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

    private void ReadCharacters()
    {
        Span<char> utf16 = stackalloc char[2];
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (c >= 0x20 && c != 0x7F && Rune.IsValid(c))
                _characters.Add(new string(utf16[..new Rune(c).EncodeToUtf16(utf16)]));
    }

    private void FlushText(InputQueue queue)
    {
        if (_typed.Length == 0)
            return;
        queue.Enqueue(new TextTyped(_typed.ToString()));
        _typed.Clear();
    }
}
