using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Layouts;

/// <summary>
/// Dims the drawn parts of a player button (its glyph or bars) while it cannot be pressed: the button's own tint
/// reaches only its background, and a bright icon on a faded circle still reads as pressable.
/// </summary>
public sealed class IconoSegunBoton : Component
{
    private const float Apagado = 0.35f;

    public Button? boton;
    public Color color = Color.White;
    public List<Text> textos = [];
    public List<Image> imagenes = [];

    private bool? _pulsable;

    protected override void EveryFrame()
    {
        var pulsable = boton is { Interactable: true };
        if (pulsable == _pulsable)
            return;
        _pulsable = pulsable;
        var c = pulsable ? color : color with { A = color.A * Apagado };
        foreach (var t in textos)
            t.Color = c;
        foreach (var i in imagenes)
            i.Color = c;
    }
}
