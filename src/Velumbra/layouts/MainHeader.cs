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
/// the tabs sit at the right end of one row; narrow, they take a second row across the window.
/// </summary>
public static class MainHeader
{
    public static readonly string[] Pestanas = ["Episodios", "Destacado", "Comentarios", "Enlaces"];

    // Tab widths on a wide header, by caption length.
    private static readonly float[] Anchos = [120, 120, 136, 104];

    public sealed record Parts(SceneObject Header, Button[] Tabs, SceneObject[] Underlines);

    public static Parts Build(SceneObject root, CargarContenidoDesdeJson c, AppPictures? pictures, ScreenReflow reflow)
    {
        var header = Panel(root, "Encabezado", Place.TopRow(ScreenReflow.HeaderWide), new Surface(Marca));
        var logo = Picture(header, "logo", Place.Box(24, 8, 48, 48), pictures?.Get("logo.png"), keepAspect: true);
        c.logo = logo;
        var titulo = Label(header, "TituloText", Place.Box(84, 14, 140, 36), "Velumbra", new TextStyle(TypeScale.Section, Claro));
        var aviso = Label(header, "avisoModoLocalText", Place.Box(236, 12, 380, 40), "", new TextStyle(TypeScale.Small, Claro.WithAlpha(0.85f), TextAlignment.Left));
        var notice = aviso.Owner.AddComponent<LocalModeNotice>();
        notice.pantalla = c;
        notice.texto = aviso;

        var tabs = new Button[Pestanas.Length];
        var underlines = new SceneObject[Pestanas.Length];
        for (var i = 0; i < Pestanas.Length; i++)
        {
            var tab = Button(header, Pestanas[i] + "Btn", Place.Box(0, 0, Anchos[i], ScreenReflow.HeaderWide),
                new ButtonLook(States.Tab, new TextStyle(TypeScale.Body, Claro), 0), Pestanas[i]);
            var underline = Panel(tab.Owner, "Subrayado", new Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-32, 3)),
                new Surface(Acento, 1.5f));
            underline.SetActive(i == 0);
            tabs[i] = tab;
            underlines[i] = underline;
        }

        reflow.arrangers.Add(r => Arrange(r, logo.Owner, titulo.Owner, aviso, tabs));
        return new Parts(header, tabs, underlines);
    }

    private static void Arrange(Reflow r, SceneObject logo, SceneObject titulo, Text aviso, Button[] tabs)
    {
        if (r.HeaderHeight > ScreenReflow.HeaderWide)
        {
            Place.Box(16, 8, 40, 40).Apply(logo);
            titulo.SetActive(true);
            Place.Box(64, 10, 170, 32).Apply(titulo);
            titulo.GetRequired<Text>().FontSize = TypeScale.Button;
            Place.Box(240, 8, Math.Max(0, r.Width - 256), 40).Apply(aviso.Owner);
            aviso.Alignment = TextAlignment.Right;
            var w = (r.Width - 16) / tabs.Length;
            for (var i = 0; i < tabs.Length; i++)
                Place.Box(8 + i * w, 56, w, ScreenReflow.HeaderNarrow - 56).Apply(tabs[i].Owner);
            return;
        }

        Place.Box(24, 8, 48, 48).Apply(logo);
        Place.Box(84, 14, 140, 36).Apply(titulo);
        titulo.GetRequired<Text>().FontSize = TypeScale.Section;
        var x = r.Width - 16 - Anchos.Sum();
        // Beside the name, up to the tabs, on two lines if it must; where the tabs leave too little, the logo alone names the app.
        var named = x - 252 >= 200;
        titulo.SetActive(named);
        var from = named ? 236 : 84;
        Place.Box(from, 12, Math.Max(0, x - from - 16), 40).Apply(aviso.Owner);
        aviso.Alignment = TextAlignment.Left;
        for (var i = 0; i < tabs.Length; i++)
        {
            Place.Box(x, 0, Anchos[i], ScreenReflow.HeaderWide).Apply(tabs[i].Owner);
            x += Anchos[i];
        }
    }
}
