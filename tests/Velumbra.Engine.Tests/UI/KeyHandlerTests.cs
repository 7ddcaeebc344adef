using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.Tests.UI;

/// <summary>Keys no field takes go to the key handlers, top-most first; a blocking panel over a target stops keys reaching it.</summary>
public class KeyHandlerTests
{
    private readonly UiFixture _ui = new();

    [Fact]
    public void Keys_go_to_the_top_most_handler_that_takes_them_and_not_while_a_field_is_edited()
    {
        var below = _ui.Root.CreateChild("below").AddComponent<KeyJournal>();
        var above = _ui.Root.CreateChild("above").AddComponent<KeyJournal>();
        above.Takes = Key.Escape;
        var field = UiFixture.Box(_ui.Root, "field", 0, 0, 300, 40).AddComponent<InputField>();
        _ui.Host.Step();

        _ui.Key(Key.Escape);
        _ui.Key(Key.Space);
        Assert.Equal(["Escape"], above.Seen);
        Assert.Equal(["Space"], below.Seen);

        _ui.Ui.Focus(field);
        _ui.Key(Key.Space);
        _ui.Key(Key.Digit2, control: true);
        Assert.Equal(["Space", "Control+Digit2"], below.Seen);
        Assert.Same(field, _ui.Ui.Focused);

        above.Owner.SetActive(false);
        _ui.Ui.Focus(null);
        _ui.Key(Key.Escape);
        Assert.Equal(["Space", "Control+Digit2", "Escape"], below.Seen);
    }

    [Fact]
    public void A_key_reaches_a_target_unless_a_shown_blocking_panel_drawn_after_it_covers_it()
    {
        var panelBefore = _ui.Root.CreateChild("panelBefore");
        panelBefore.AddComponent<BlockingPanel>();
        var target = _ui.Root.CreateChild("target");
        var inside = _ui.Root.CreateChild("overlay");
        inside.AddComponent<BlockingPanel>();
        var cancel = inside.CreateChild("cancel");
        var panelAfter = _ui.Root.CreateChild("panelAfter");
        var blocking = panelAfter.AddComponent<BlockingPanel>();
        // A blocking card elsewhere on the screen leaves the target alone.
        var aside = UiFixture.Box(_ui.Root, "aside", 900, 600, 200, 100);
        aside.AddComponent<BlockingPanel>();

        Assert.False(_ui.Ui.KeyReaches(target));
        Assert.False(_ui.Ui.KeyReaches(cancel));

        panelAfter.SetActive(false);
        Assert.True(_ui.Ui.KeyReaches(cancel));
        Assert.False(_ui.Ui.KeyReaches(target));

        inside.SetActive(false);
        Assert.True(_ui.Ui.KeyReaches(target));
        Assert.False(_ui.Ui.KeyReaches(cancel));

        panelAfter.SetActive(true);
        blocking.Enabled = false;
        Assert.True(_ui.Ui.KeyReaches(target));
    }

    private sealed class KeyJournal : Component, IKeyHandler
    {
        public List<string> Seen = [];
        public Key? Takes;

        public bool HandleKey(KeyPressed key)
        {
            if (Takes is { } only && key.Key != only)
                return false;
            Seen.Add((key.Control ? "Control+" : "") + key.Key);
            return true;
        }
    }
}
