using System.Numerics;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Platform;
using Velumbra.Screens;
using static Velumbra.Engine.UI.Kit.LayoutKit;
using static Velumbra.Layouts.Palette;

namespace Velumbra.Layouts;

/// <summary>The start notice (see <see cref="StartNotice"/>): a card over a dim, above the rest of the scene, closed by its button.</summary>
public static class StartNoticeCard
{
    private const float Width = 600;
    private const float Height = 300;

    public static void Build(SceneObject root, StartNotice notice)
    {
        var velo = Panel(root, "AvisoInicio", Place.Fill, new Surface(Veil));
        velo.AddComponent<BlockingPanel>();
        var card = Panel(velo, "Tarjeta", Place.Centre(new Vector2(0.5f, 0.5f), Width, Height), new Surface(CardBackground, Radii.Panel));
        Label(card, "TituloAvisoInicioText", Place.Box(36, 28, Width - 72, 40), StartNotice.Titulo, new TextStyle(TypeScale.Section, Brand));
        Label(card, "TextoAvisoInicioText", Place.Box(36, 80, Width - 72, 140), notice.Text, new TextStyle(TypeScale.Body, Ink));
        var boton = Button(card, "EntendidoBtn", Place.Box(36, Height - 72, Width - 72, 48), Looks.Pill(States.Brand), "Entendido");

        var aviso = root.AddComponent<AvisoDeInicio>();
        aviso.tarjeta = velo;
        boton.OnClick.Add(aviso.Cerrar);
        velo.SetActive(false);
    }
}
