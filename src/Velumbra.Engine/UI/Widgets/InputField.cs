using System.Text;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Input;

namespace Velumbra.Engine.UI.Widgets;

/// <summary>
/// A text field, one line or, <see cref="Multiline"/>, several (wrapped at the field's width, scrolled to the caret;
/// Enter starts a new line and Control+Enter ends the edit). <see cref="OnValueChanged"/> fires on every change of the text, by typing or by code;
/// <see cref="OnEndEdit"/> when editing ends (Enter, Tab, Escape, or focus lost). Draws its text (masked with "•" for a
/// password) or, while empty, its placeholder, over the Image on the same object, and a caret while focused.
/// </summary>
public sealed class InputField : InputWidget
{
    public const char MaskCharacter = '•';

    public readonly EventList<string> OnValueChanged = new();
    public readonly EventList<string> OnEndEdit = new();
    /// <summary>Fired when Enter ends the edit (a form may send on it).</summary>
    public readonly EventList OnSubmit = new();
    /// <summary>Fired when Escape ends the edit, after <see cref="OnEndEdit"/>.</summary>
    public readonly EventList OnCancel = new();
    public string Placeholder = "";
    public bool IsPassword;
    public int CharacterLimit;
    /// <summary>Several lines, wrapped at the field's width and scrolled to keep the caret in view.</summary>
    public bool Multiline;
    public float FontSize = 24;
    public Color TextColor = new(0.1f, 0.1f, 0.12f);
    public Color PlaceholderColor = new(0.55f, 0.55f, 0.6f);
    public Color SelectionColor = new(0.15f, 0.39f, 0.92f, 0.25f);
    /// <summary>A ring drawn around the field while it has the keyboard (clear: none), so focus reads apart from hover.</summary>
    public Color FocusColor = Color.Clear;
    /// <summary>Space between the field's edge and its text, in reference units.</summary>
    public float Padding = 12;
    [Serialized] private string _text = "";
    private int _caret;
    private bool _allSelected;

    public InputField()
    {
        HoverTint = new Color(0.96f, 0.96f, 0.96f);
        PressedTint = Color.White;
        DisabledTint = new Color(0.85f, 0.85f, 0.85f, 0.6f);
    }

    public string Text
    {
        get => _text;
        set => SetText(value);
    }

    /// <summary>True while the field has the keyboard.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Caret position in UTF-16 units, between characters.</summary>
    public int CaretIndex => Math.Min(_caret, _text.Length);

    /// <summary>True after Control+A until the next key or typing, which then acts on the whole text.</summary>
    public bool IsAllSelected => _allSelected && _text.Length > 0;

    /// <summary>How far a multi-line field's lines are scrolled up, in window pixels.</summary>
    internal float AreaScroll { get; set; }

    /// <summary>Simulated time of the last edit or caret move; the caret blinks from there.</summary>
    internal double CaretSince { get; private set; }

    internal override string Kind => "input";

    internal override string DumpState => Driver.TreeDump.Quoted(DisplayText);

    private protected override bool LooksPressed(UiSystem ui, bool hovered) => IsFocused;

    /// <summary>What is drawn for the text: the text itself, or one mask character per character of a password.</summary>
    public string DisplayText => IsPassword ? new string(MaskCharacter, CountRunes(_text)) : _text;

    public void SetText(string value, bool notify = true)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = TruncateRunes(value, CharacterLimit);
        if (value == _text)
            return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        if (notify)
            OnValueChanged.Invoke(value);
    }

    /// <summary>
    /// Inserts typed text at the caret (over the whole text while it is all selected), as if typed: control characters
    /// are dropped, the limit holds.
    /// </summary>
    public void Insert(string typed)
    {
        var clean = new StringBuilder();
        foreach (var r in typed.Replace("\r\n", "\n").EnumerateRunes())
            if (!Rune.IsControl(r) || Multiline && r.Value == '\n')
                clean.Append(r.ToString());
        var at = CaretIndex;
        var (before, after) = IsAllSelected ? ("", "") : (_text[..at], _text[at..]);
        var add = clean.ToString();
        if (CharacterLimit > 0)
            add = TruncateRunes(add, Math.Max(0, CharacterLimit - before.Length - after.Length));
        if (add.Length == 0)
            return;
        _allSelected = false;
        _caret = before.Length + add.Length;
        SetText(before + add + after);
        TouchCaret();
    }

    /// <summary>Applies an editing key; false when the key is not an editing key (Tab, Enter and Escape are the UI's).</summary>
    internal bool Edit(KeyPressed key, IClipboard clipboard)
    {
        var at = CaretIndex;
        var selected = IsAllSelected;
        if (key.Key == Key.V && key.Control)
        {
            var pasted = clipboard.GetText();
            Insert(Multiline ? pasted : pasted.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' '));
            return true;
        }

        _allSelected = false;
        switch (key.Key)
        {
            case Key.A when key.Control:
                _allSelected = true;
                _caret = _text.Length;
                break;
            case Key.Backspace or Key.Delete when selected:
                _caret = 0;
                SetText("");
                break;
            case Key.Backspace when at > 0:
                var from = PreviousBoundary(at);
                _caret = from;
                SetText(_text[..from] + _text[at..]);
                break;
            case Key.Delete when at < _text.Length:
                SetText(_text[..at] + _text[NextBoundary(at)..]);
                break;
            case Key.Left:
                _caret = selected ? 0 : PreviousBoundary(at);
                break;
            case Key.Right:
                _caret = selected ? _text.Length : NextBoundary(at);
                break;
            case Key.Enter when Multiline && !key.Control:
                _allSelected = selected;
                Insert("\n");
                return true;
            case Key.Home or Key.Up:
                _caret = 0;
                break;
            case Key.End or Key.Down:
                _caret = _text.Length;
                break;
            case Key.C when key.Control:
                _allSelected = selected;
                if (!IsPassword)
                    clipboard.SetText(_text);
                break;
            case Key.Backspace or Key.Delete:
                break;
            default:
                _allSelected = selected;
                return false;
        }

        TouchCaret();
        return true;
    }

    /// <summary>Puts the caret at the character boundary nearest to <paramref name="x"/> (window pixels).</summary>
    internal void PlaceCaret(float x, FieldGeometry g, ITextMeasure measure)
    {
        var best = 0;
        var bestDistance = Math.Abs(x - g.TextX);
        var at = 0;
        var runes = 0;
        foreach (var r in _text.EnumerateRunes())
        {
            at += r.Utf16SequenceLength;
            runes++;
            var prefix = IsPassword ? new string(MaskCharacter, runes) : _text[..at];
            var distance = Math.Abs(x - (g.TextX + measure.Width(prefix, g.Size)));
            if (distance < bestDistance)
                (best, bestDistance) = (at, distance);
        }

        _caret = best;
        TouchCaret();
    }

    /// <summary>Puts a multi-line field's caret at the character boundary nearest to (x, y), in window pixels.</summary>
    internal void PlaceCaret(float x, float y, AreaGeometry g, ITextMeasure measure)
    {
        _caret = g.IndexAt(_text, x, y, measure);
        TouchCaret();
    }

    internal void BeginEdit()
    {
        IsFocused = true;
        _allSelected = false;
        _caret = _text.Length;
        TouchCaret();
    }

    internal void EndEdit(bool submit)
    {
        if (!IsFocused)
            return;
        IsFocused = false;
        _allSelected = false;
        OnEndEdit.Invoke(_text);
        if (submit)
            OnSubmit.Invoke();
    }

    /// <summary>The caret's position in <see cref="DisplayText"/>.</summary>
    internal int DisplayCaret => IsPassword ? CountRunes(_text[..CaretIndex]) : CaretIndex;

    private void TouchCaret() => CaretSince = Owner.Scene.IsLive ? Runtime.Time : 0;

    private int PreviousBoundary(int at) => at <= 0 ? 0 : at >= 2 && char.IsLowSurrogate(_text[at - 1]) && char.IsHighSurrogate(_text[at - 2]) ? at - 2 : at - 1;

    private int NextBoundary(int at) => at >= _text.Length ? _text.Length : char.IsHighSurrogate(_text[at]) && at + 1 < _text.Length ? at + 2 : at + 1;

    private static int CountRunes(string s) => s.EnumerateRunes().Count();

    private static string TruncateRunes(string s, int maxUnits)
    {
        if (s.Length <= maxUnits)
            return s;
        var cut = maxUnits;
        if (cut > 0 && char.IsHighSurrogate(s[cut - 1]))
            cut--;
        return s[..cut];
    }
}
