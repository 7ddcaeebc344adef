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

    public static void Build(SceneObject root, StartNotice notice)
    {
        var velo = Panel(root, "AvisoInicio", Place.Fill, new Surface(Veil));
        velo.AddComponent<BlockingPanel>();
        var card = Cards.Centred(velo, "Tarjeta", Width, new Edges(36, 28, 36, 24), 12, new Surface(CardBackground, Radii.Panel));
        Label(card, "TituloAvisoInicioText", Place.Sized(float.NaN, 40), StartNotice.Titulo, new TextStyle(TypeScale.Section, Brand));
        Cards.Paragraph(card, "TextoAvisoInicioText", notice.Text, new TextStyle(TypeScale.Body, Ink));
        var boton = Button(card, "EntendidoBtn", Place.Sized(float.NaN, 48), Looks.Pill(States.Brand), "Entendido");

        var aviso = root.AddComponent<AvisoDeInicio>();
        aviso.tarjeta = velo;
        boton.OnClick.Add(aviso.Cerrar);
        velo.SetActive(false);
    }
}
