using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Platform;
using Velumbra.Screens;
using static Velumbra.Engine.UI.Kit.LayoutKit;
using static Velumbra.Layouts.Palette;

namespace Velumbra.Layouts;

/// <summary>The links panel: the privacy notice and the editors' page, each opened in the system browser.</summary>
public static class LinksPanel
{
    private const float Ancho = 720;
    private const float Fila = 104;

    /// <summary>The room a link's texts leave at the row's right end for its button.</summary>
    private const float ButtonRoom = 200;

    public static void Build(SceneObject panel, InteraccionPaneles tabs, AppSettings settings, ScreenReflow reflow)
    {
        // The card centred, as wide as the window allows up to its own width.
        var column = panel.AddComponent<Stack>();
        column.Align = Align.Centre;
        var card = Panel(panel, "TarjetaEnlaces", Place.Sized(Ancho, 96 + 2 * Fila), EpisodeCard);
        Label(card, "EnlacesText", Place.Across(32, 28, 32, 34), "Enlaces", new TextStyle(TypeScale.Section, Brand));
        Row(card, 0, "AvisoPrivacidadBtn", "Aviso de privacidad", "Qué datos guarda Velumbra y cómo consultarlos, corregirlos o borrarlos.",
            settings.PrivacyNoticeUrl, tabs);
        Row(card, 1, "PaginaEditoresBtn", "Página de los editores", "Quiénes preparan la serie y cómo proponerles un tema.",
            settings.EditorsUrl, tabs);
        reflow.forms.Add(r => column.Padding = new Edges(16, r.Narrow ? 16 : 40, 16, 16));
    }

    private static void Row(SceneObject card, int i, string name, string title, string detail, string url, InteraccionPaneles tabs)
    {
        var row = Node(card, "Enlace" + i, Place.Across(32, 84 + i * Fila, 32, Fila - 12));
        Panel(row, "Separador", Place.TopRow(1), new Surface(Divider));
        Label(row, "TituloText", Place.Across(0, 16, ButtonRoom, 26), title, new TextStyle(TypeScale.Label, Ink));
        Label(row, "DetalleText", Place.Across(0, 46, ButtonRoom, 26), url.Length > 0 ? detail : "Dirección no configurada.", new TextStyle(TypeScale.Small, Grey));
        var open = Button(row, name, new Place(new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), System.Numerics.Vector2.Zero, new(150, 44)),
            Looks.Pill(States.Brand, TypeScale.Body), "Abrir");
        open.Interactable = url.Length > 0;
        open.OnClick.Add(() => tabs.IrAURL(url));
    }
}
