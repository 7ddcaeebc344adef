using System.Numerics;
using Velumbra.Catalogue;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Platform;
using Velumbra.Screens;
using static Velumbra.Engine.UI.Kit.LayoutKit;
using static Velumbra.Layouts.Palette;

namespace Velumbra.Layouts;

/// <summary>
/// The episode screen's header: the logo and name, the local-mode line, and the four tabs with their underlines. Wide,
/// one row, the tabs at its right end; narrow, the tabs take a second row across the window.
/// </summary>
public static class MainHeader
{
    public static readonly string[] Pestanas = ["Episodios", "Destacado", "Comentarios", "Enlaces"];

    // Tab widths on a wide header, by caption length.
    private static readonly float[] Anchos = [120, 120, 136, 104];

    /// <summary>Where the tabs leave the local-mode line less than this beside the name, the logo alone names the app.</summary>
    private const float LeastNotice = 200;

    public sealed record Parts(SceneObject Header, Button[] Tabs, SceneObject[] Underlines);

    public static Parts Build(SceneObject root, CargarContenidoDesdeJson c, AppPictures? pictures, ScreenReflow reflow)
    {
        var header = Panel(root, "Encabezado", Place.Sized(0, ScreenReflow.HeaderWide), new Surface(Brand));
        var layout = header.AddComponent<Stack>();
        var identity = Row(header, "Identity", Place.Grow(), gap: 12, align: Align.Centre);
        var logo = Picture(identity.Owner, "logo", Place.Sized(48, 48), pictures?.Get("logo.png"), keepAspect: true);
        c.logo = logo;
        var titulo = Label(identity.Owner, "TituloText", Place.Sized(140, 36), "Velumbra", new TextStyle(TypeScale.Section, Light));
        var aviso = Label(identity.Owner, "avisoModoLocalText", Place.Grow() with { Size = new(0, 40) }, "",
            new TextStyle(TypeScale.Small, Light.WithAlpha(0.85f), TextAlignment.Left));
        var notice = aviso.Owner.AddComponent<LocalModeNotice>();
        notice.pantalla = c;
        notice.texto = aviso;

        var row = Row(header, "Tabs", Place.Auto);
        var tabs = new Button[Pestanas.Length];
        var underlines = new SceneObject[Pestanas.Length];
        for (var i = 0; i < Pestanas.Length; i++)
        {
            var tab = Button(row.Owner, Pestanas[i] + "Btn", Place.Sized(Anchos[i], 0),
                new ButtonLook(States.Tab, new TextStyle(TypeScale.Body, Light), 0), Pestanas[i]);
            var underline = Panel(tab.Owner, "Subrayado", new Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-32, 3)),
                new Surface(Accent, 1.5f));
            underline.SetActive(i == 0);
            tabs[i] = tab;
            underlines[i] = underline;
        }

        reflow.forms.Add(r => ChooseForm(r, layout, identity, logo.Owner, titulo, aviso, row, tabs));
        return new Parts(header, tabs, underlines);
    }

    /// <summary>One row for a wide window, two for a narrow one: the name and line above, the tabs sharing the second.</summary>
    private static void ChooseForm(Reflow r, Stack header, Stack identity, SceneObject logo, Text titulo, Text aviso, Stack tabRow, Button[] tabs)
    {
        var twoRows = r.HeaderHeight > ScreenReflow.HeaderWide;
        Place.Sized(0, r.HeaderHeight).Apply(header.Owner);
        header.Row = !twoRows;
        header.Gap = twoRows ? 0 : 16;
        header.Padding = twoRows ? Edges.Sides(8, 0) : new Edges(24, 0, 16, 0);
        (twoRows ? Place.Sized(0, 56) : Place.Grow()).Apply(identity.Owner);
        identity.Padding = twoRows ? Edges.Sides(8, 0) : default;
        identity.Gap = twoRows ? 8 : 12;
        Place.Sized(twoRows ? 40 : 48, twoRows ? 40 : 48).Apply(logo);
        titulo.FontSize = twoRows ? TypeScale.Button : TypeScale.Section;
        Place.Sized(twoRows ? 170 : 140, twoRows ? 32 : 36).Apply(titulo.Owner);
        // Beside the name, up to the tabs, on two lines if it must.
        titulo.Owner.SetActive(twoRows || r.Width - 16 - Anchos.Sum() - 252 >= LeastNotice);
        aviso.Alignment = twoRows ? TextAlignment.Right : TextAlignment.Left;
        (twoRows ? Place.Sized(0, 52) : Place.Auto).Apply(tabRow.Owner);
        for (var i = 0; i < tabs.Length; i++)
            (twoRows ? Place.Grow() : Place.Sized(Anchos[i], 0)).Apply(tabs[i].Owner);
    }
}
