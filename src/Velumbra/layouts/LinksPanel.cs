using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Layout;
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

    public static void Build(SceneObject panel, InteraccionPaneles tabs, AppSettings settings, ScreenReflow reflow)
    {
        var card = Panel(panel, "TarjetaEnlaces", Place.Box(0, 0, Ancho, 96 + 2 * Fila), TarjetaEpisodio);
        Label(card, "EnlacesText", Place.Box(32, 28, Ancho - 64, 34), "Enlaces", new TextStyle(TypeScale.Section, Marca));
        Row(card, 0, "AvisoPrivacidadBtn", "Aviso de privacidad", "Qué datos guarda Velumbra y cómo consultarlos, corregirlos o borrarlos.",
            settings.PrivacyNoticeUrl, tabs);
        Row(card, 1, "PaginaEditoresBtn", "Página de los editores", "Quiénes preparan la serie y cómo proponerles un tema.",
            settings.EditorsUrl, tabs);
        reflow.arrangers.Add(r =>
        {
            var w = Math.Min(Ancho, r.Width - 32);
            Place.Box((r.Width - w) / 2, r.Narrow ? 16 : 40, w, 96 + 2 * Fila).Apply(card);
            foreach (var row in card.Children.Where(o => o.Name.StartsWith("Enlace", StringComparison.Ordinal) && o.Name != "EnlacesText"))
                row.GetRequired<RectTransform>().SizeDelta = new(w - 64, Fila - 12);
        });
    }

    private static void Row(SceneObject card, int i, string name, string title, string detail, string url, InteraccionPaneles tabs)
    {
        var row = Node(card, "Enlace" + i, Place.Box(32, 84 + i * Fila, Ancho - 64, Fila - 12));
        Panel(row, "Separador", new Place(System.Numerics.Vector2.Zero, new(1, 0), System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new(0, 1)), new Surface(Separador));
        Label(row, "TituloText", Stretched(16, 200), title, new TextStyle(TypeScale.Label, Tinta));
        Label(row, "DetalleText", Stretched(46, 200), url.Length > 0 ? detail : "Dirección no configurada.", new TextStyle(TypeScale.Small, Gris));
        var open = Button(row, name, new Place(new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), System.Numerics.Vector2.Zero, new(150, 44)),
            Looks.Pill(States.Brand, TypeScale.Body), "Abrir");
        open.Interactable = url.Length > 0;
        open.OnClick.Add(() => tabs.IrAURL(url));
    }

    /// <summary>A text row <paramref name="top"/> below the row's top, across it but for the button's room.</summary>
    private static Place Stretched(float top, float buttonRoom) =>
        new(System.Numerics.Vector2.Zero, new(1, 0), System.Numerics.Vector2.Zero, new(0, top), new(-buttonRoom, 26));
}
