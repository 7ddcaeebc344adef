using System.Globalization;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.UI.Kit;

/// <summary>Shows how many characters a field holds out of its limit ("12 / 500"), whether typed or set by code.</summary>
public sealed class LengthCounter : Component
{
    public InputField? field;
    public Text? text;

    private int _shown = -1;

    protected internal override void EveryFrame() => Refresh();

    protected internal override void FirstRun() => Refresh();

    private void Refresh()
    {
        if (field is null || text is null)
            return;
        var length = field.Text.Length;
        if (length == _shown)
            return;
        _shown = length;
        text.Content = field.CharacterLimit > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{length} / {field.CharacterLimit}")
            : length.ToString(CultureInfo.InvariantCulture);
    }
}
