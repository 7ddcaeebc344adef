using System.Numerics;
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
        var filas = Filas.ToList();
        var alto = 96 + filas.Count * Fila + 80;
        var velo = Panel(root, "PanelAtajos", Place.Fill, new Surface(LoadingVeil));
        velo.AddComponent<BlockingPanel>();
        var card = Panel(velo, "TarjetaAtajos", Place.Centre(new Vector2(0.5f, 0.5f), Ancho, alto), EpisodeCard);
        Label(card, "TituloAtajosText", Place.Box(32, 28, Ancho - 64, 40), "Atajos de teclado", new TextStyle(TypeScale.Section, Brand));
        var lista = Node(card, "FilasAtajos", Place.Box(32, 88, Ancho - 64, filas.Count * Fila));
        for (var i = 0; i < filas.Count; i++)
        {
            var fila = Node(lista, "Atajo" + i, Place.Box(0, i * Fila, Ancho - 64, Fila));
            Label(fila, "TeclasText", Place.Box(0, 6, 200, Fila - 6), filas[i].Teclas, new TextStyle(TypeScale.Body, Brand));
            Label(fila, "AccionText", Place.Box(212, 6, Ancho - 64 - 212, Fila - 6), filas[i].Accion, new TextStyle(TypeScale.Body, CardText));
        }

        var cerrar = Button(card, "CerrarAtajosBtn", Place.Box(Ancho - 32 - 150, alto - 24 - 46, 150, 46), Looks.Pill(States.Brand), "Cerrar");
        cerrar.OnClick.Add(() => velo.SetActive(false));
        velo.SetActive(false);
        return (velo, cerrar);
    }
}
