using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Screens;
using static Velumbra.Engine.UI.Kit.LayoutKit;
using static Velumbra.Layouts.Palette;

namespace Velumbra.Layouts;

/// <summary>
/// The episode screen's shortcuts, shown by "?" or F1 over a dim that holds the screen: each row is one of the keys'
/// own table (<see cref="ScreenKeys.Navegacion"/> then <see cref="ScreenKeys.Atajos"/>), so the panel lists what the
/// keys do. Escape or its button closes it.
/// </summary>
public static class ShortcutsPanel
{
    private const float Fila = 34;
    private const float Ancho = 680;

    /// <summary>The rows as the panel shows them: keys, then what they do.</summary>
    public static IEnumerable<(string Teclas, string Accion)> Filas =>
        ScreenKeys.Navegacion.Concat(ScreenKeys.Atajos.Select(a => (a.Teclas, a.Accion)));

    /// <summary>Builds the panel, hidden; returns it and its close button.</summary>
    public static (SceneObject Panel, Button Cerrar) Build(SceneObject root)
    {
        var velo = Panel(root, "PanelAtajos", Place.Fill, new Surface(LoadingVeil));
        velo.AddComponent<BlockingPanel>();
        var card = Cards.Centred(velo, "TarjetaAtajos", Ancho, new Edges(32, 28, 32, 24), 20, EpisodeCard);
        Label(card, "TituloAtajosText", Place.Sized(float.NaN, 40), "Atajos de teclado", new TextStyle(TypeScale.Section, Brand));
        var lista = Column(card, "FilasAtajos", Place.Auto).Owner;
        var i = 0;
        foreach (var (teclas, accion) in Filas)
        {
            var fila = Row(lista, "Atajo" + i++, Place.Sized(float.NaN, Fila), gap: 12, padding: new Edges(0, 6, 0, 0)).Owner;
            Label(fila, "TeclasText", Place.Sized(200, 0), teclas, new TextStyle(TypeScale.Body, Brand));
            Label(fila, "AccionText", Place.Grow(), accion, new TextStyle(TypeScale.Body, CardText));
        }

        var cerrar = Button(Cards.Buttons(card, "BotonesAtajos", 46, 0, Justify.End), "CerrarAtajosBtn", Place.Sized(150, 46), Looks.Pill(States.Brand), "Cerrar");
        cerrar.OnClick.Add(() => velo.SetActive(false));
        velo.SetActive(false);
        return (velo, cerrar);
    }
}
