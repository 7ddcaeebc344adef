using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Driver;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.Tests.UI;

public class InputFieldTests
{
    private readonly UiFixture _ui = new();

    private InputField AddField(string name, float y)
    {
        var o = UiFixture.Box(_ui.Root, name, 100, y, 400, 50);
        o.AddComponent<Image>();
        return o.AddComponent<InputField>();
    }

    // Steps: "t:TEXT" types TEXT, "k:KEY" or "k:Control+KEY" presses a key; "|" separates steps.
    [Theory]
    [InlineData("t:Contraseña ñandú ¿sí?", "", 0, "Contraseña ñandú ¿sí?", 21)]
    [InlineData("t:ñandu|k:Backspace|t:ú", "", 0, "ñandú", 5)]
    [InlineData("t:hola|k:Home|t:¡|k:End|t:!", "", 0, "¡hola!", 6)]
    [InlineData("t:abc|k:Left|k:Left|k:Delete", "", 0, "ac", 1)]
    [InlineData("t:pingüino|k:Left|k:Left|k:Left|k:Backspace", "", 0, "pingino", 4)]
    [InlineData("t:a😀b|k:Left|k:Backspace", "", 0, "ab", 1)]
    [InlineData("k:Backspace|k:Delete|k:Left|k:Right", "", 0, "", 0)]
    [InlineData("t:abc|k:Right|k:Home|k:Left|k:Delete", "", 0, "bc", 0)]
    [InlineData("t:>|k:Control+V", "línea1\nlínea2", 0, ">línea1 línea2", 14)]
    [InlineData("t:a\tb\u0007c", "", 0, "abc", 3)]
    [InlineData("t:¿Qué tal?|k:Backspace|t:xy", "", 5, "¿Quéx", 5)]
    [InlineData("k:V", "pegado", 0, "", 0)]
    [InlineData("t:hola|k:Control+A|t:adiós", "", 0, "adiós", 5)]
    [InlineData("t:hola|k:Control+A|k:Backspace|t:x", "", 0, "x", 1)]
    [InlineData("t:hola|k:Control+A|k:Left|t:¡", "", 0, "¡hola", 1)]
    [InlineData("t:hola|k:Control+A|k:Control+C|k:Control+V", "", 0, "hola", 4)]
    [InlineData("t:hola|k:Control+A|k:Control+V", "qué", 0, "qué", 3)]
    [InlineData("t:abcde|k:Control+A|t:123456", "", 5, "12345", 5)]
    public void Key_sequences_edit_the_text_at_the_caret(string steps, string clipboard, int limit, string expected, int caret)
    {
        var field = AddField("Campo", 100);
        field.CharacterLimit = limit;
        _ui.Clipboard.SetText(clipboard);
        _ui.Click(field.Owner);
        Assert.Same(field, _ui.Ui.Focused);

        foreach (var step in steps.Split('|'))
        {
            var arg = step[2..];
            if (step.StartsWith("t:", StringComparison.Ordinal))
                _ui.Type(arg);
            else
                _ui.Key(Enum.Parse<Key>(arg.Replace("Control+", "")), control: arg.StartsWith("Control+", StringComparison.Ordinal));
        }

        Assert.Equal(expected, field.Text);
        Assert.Equal(caret, field.CaretIndex);
    }

    [Theory]
    [InlineData(false, 140f, "abXcdef")]
    [InlineData(true, 136f, "abXcdef")]
    [InlineData(false, 105f, "Xabcdef")]
    [InlineData(false, 480f, "abcdefX")]
    public void A_press_puts_the_caret_at_the_nearest_character_boundary(bool password, float x, string expected)
    {
        // The text starts 12 px in; a character is 12 px wide at size 24.
        var field = AddField("Campo", 100);
        field.IsPassword = password;
        field.Text = "abcdef";
        _ui.Send(new PointerPressed(x, 125), new PointerReleased(x, 125));
        _ui.Type("X");

        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void A_password_is_drawn_and_dumped_masked_and_the_placeholder_shows_while_empty()
    {
        var field = AddField("Password", 100);
        field.IsPassword = true;
        field.Placeholder = "Contraseña";
        _ui.Host.Step();
        var placeholder = Assert.Single(_ui.Texts);
        Assert.Equal(("Contraseña", field.PlaceholderColor), (placeholder.Text, placeholder.Color));

        _ui.Click(field.Owner);
        _ui.Type("ñandú1");

        Assert.Equal("ñandú1", field.Text);
        Assert.Equal("••••••", Assert.Single(_ui.Texts).Text);
        Assert.DoesNotContain(TreeDump.Lines(_ui.Host.Runtime), l => l.Contains("ñandú"));
    }

    [Fact]
    public void Tab_moves_to_the_next_field_in_tree_order_and_Enter_ends_the_edit_with_a_submit()
    {
        var email = AddField("Email", 100);
        var form = UiFixture.Box(_ui.Root, "Form", 0, 200, 600, 200);
        var hidden = UiFixture.Box(form, "Hidden", 100, 0, 400, 50).AddComponent<InputField>();
        hidden.Owner.SetActive(false);
        var password = UiFixture.Box(form, "Password", 100, 60, 400, 50).AddComponent<InputField>();
        var journal = new List<string>();
        foreach (var f in new[] { email, password })
        {
            var name = f.Owner.Name;
            f.OnValueChanged.Add(v => journal.Add($"{name} changed {v}"));
            f.OnEndEdit.Add(v => journal.Add($"{name} end {v}"));
            f.OnSubmit.Add(() => journal.Add($"{name} submit"));
        }

        _ui.Key(Key.Tab);
        Assert.Same(email, _ui.Ui.Focused);
        _ui.Type("yo@ejemplo.es");
        _ui.Key(Key.Tab);
        Assert.Same(password, _ui.Ui.Focused);
        _ui.Type("ñ");
        _ui.Type("ü");
        _ui.Key(Key.Tab, shift: true);
        Assert.Same(email, _ui.Ui.Focused);
        _ui.Key(Key.Tab, shift: true);
        Assert.Same(password, _ui.Ui.Focused);
        _ui.Key(Key.Enter);

        Assert.Null(_ui.Ui.Focused);
        Assert.False(password.IsFocused);
        Assert.Equal([
            "Email changed yo@ejemplo.es", "Email end yo@ejemplo.es",
            "Password changed ñ", "Password changed ñü", "Password end ñü",
            "Email end yo@ejemplo.es",
            "Password end ñü", "Password submit",
        ], journal);
    }

    [Fact]
    public void A_shown_blocking_panel_keeps_the_keyboard_from_the_fields_beneath_it()
    {
        var beneath = AddField("Correo", 100);
        var submits = 0;
        beneath.OnSubmit.Add(() => submits++);
        var overlay = UiFixture.Box(_ui.Root, "Overlay", 0, 0, 1280, 800);
        overlay.AddComponent<BlockingPanel>();
        var onTop = UiFixture.Box(overlay, "Codigo", 100, 300, 400, 50).AddComponent<InputField>();
        overlay.SetActive(false);

        _ui.Click(beneath.Owner);
        Assert.Same(beneath, _ui.Ui.Focused);
        overlay.SetActive(true);
        _ui.Key(Key.Enter);
        Assert.Equal(0, submits);
        Assert.Null(_ui.Ui.Focused);

        _ui.Key(Key.Tab);
        Assert.Same(onTop, _ui.Ui.Focused);
        _ui.Key(Key.Tab);
        Assert.Same(onTop, _ui.Ui.Focused);

        overlay.SetActive(false);
        _ui.Key(Key.Tab);
        Assert.Same(beneath, _ui.Ui.Focused);

        // A blocking card drawn above but away from the field (a question in a corner) leaves its keys alone.
        var corner = UiFixture.Box(_ui.Root, "Pregunta", 900, 600, 300, 150);
        corner.AddComponent<BlockingPanel>();
        _ui.Key(Key.Enter);
        Assert.Equal(1, submits);
        _ui.Key(Key.Tab);
        Assert.Same(beneath, _ui.Ui.Focused);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_and_a_non_interactable_field_takes_no_focus()
    {
        var field = AddField("Campo", 100);
        var ended = new List<string>();
        field.OnEndEdit.Add(ended.Add);
        _ui.Click(field.Owner);
        _ui.Type("hola");
        _ui.Host.Step();
        Assert.Contains(_ui.Ui.DrawList, c => c is Velumbra.Engine.UI.Drawing.FillRect { Rect.Width: 2 });   // the caret

        _ui.Click(900, 700);
        Assert.Null(_ui.Ui.Focused);
        Assert.Equal(["hola"], ended);

        field.Interactable = false;
        _ui.Click(field.Owner);
        _ui.Type("x");
        Assert.Null(_ui.Ui.Focused);
        Assert.Equal("hola", field.Text);
    }

    [Fact]
    public void A_field_destroyed_while_focused_loses_focus_without_ending_its_edit()
    {
        var field = AddField("Campo", 100);
        var ended = new List<string>();
        field.OnEndEdit.Add(ended.Add);
        _ui.Click(field.Owner);
        _ui.Type("hola");

        field.Owner.Destroy();
        _ui.Host.Step();
        _ui.Type("x");

        Assert.Null(_ui.Ui.Focused);
        Assert.Empty(ended);
        Assert.Equal("hola", field.Text);
    }

    [Fact]
    public void A_focused_field_with_a_focus_colour_has_a_ring_that_hover_does_not_give()
    {
        var field = AddField("Campo", 100);
        field.FocusColor = new Velumbra.Engine.UI.Drawing.Color(0, 0.4f, 0.45f);
        var rect = _ui.Ui.WorldRect(field.Owner);
        bool Ring() => _ui.Ui.DrawList.OfType<Velumbra.Engine.UI.Drawing.FillRect>()
            .Any(f => f.Color == field.FocusColor && f.Rect.Width == rect.Width + 4 && f.Rect.Height == rect.Height + 4);

        _ui.Send(new PointerMoved(rect.X + 5, rect.Y + 5));
        Assert.False(Ring());
        _ui.Click(field.Owner);
        Assert.True(Ring());
        var commands = _ui.Ui.DrawList.ToList();
        Assert.True(commands.FindIndex(c => c is Velumbra.Engine.UI.Drawing.FillRect f && f.Color == field.FocusColor)
            < commands.FindIndex(c => c is Velumbra.Engine.UI.Drawing.FillRect f && f.Rect == rect), "The ring must lie under the field.");
        _ui.Click(900, 700);
        Assert.False(Ring());
    }
}
