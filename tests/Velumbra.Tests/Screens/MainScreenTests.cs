using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Driver;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Screens;
using Velumbra.Tests.Catalogue;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Screens;

/// <summary>The real "Main" on the headless app: its reflow at three window sizes, its tabs, keys, welcome and local-mode line.</summary>
public class MainScreenTests : CatalogueTestBase
{
    private static readonly string[] Tabs = ["EpisodiosBtn", "DestacadoBtn", "ComentariosBtn", "EnlacesBtn"];

    private CatalogueApp Built(float width = 1280, float height = 800, int entries = 6, bool offline = false, bool welcome = false)
    {
        CatalogueContent.Publish(Content, entries);
        if (offline)
            NewApp().Open().RunUntilBuilt();
        var app = NewApp();
        app.ShowsWelcome = welcome;
        app.Ui.SetScreen(width, height);
        app.App.Reachability.IsReachable = !offline;
        app.Open().RunUntilBuilt();
        app.App.Host.Advance(0.5);
        return app;
    }

    private static SceneObject O(CatalogueApp app, string path) =>
        ObjectPath.Find(app.Runtime, path) ?? throw new InvalidOperationException($"No object at '{path}'.");

    private static void Click(CatalogueApp app, SceneObject o)
    {
        var r = app.Ui.WorldRect(o);
        Send(app, new PointerPressed(r.X + r.Width / 2, r.Y + r.Height / 2), new PointerReleased(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    private static void Send(CatalogueApp app, params InputEvent[] events)
    {
        foreach (var e in events)
        {
            app.Ui.Input.Enqueue(e);
            app.App.Host.Step();
        }

        app.App.Host.Advance(0.4);
    }

    private static string Panel(CatalogueApp app) => O(app, "Main/panelInteraccion").GetRequired<Engine.UI.Animation.Animator>().CurrentStateName();

    private static int Underlined(CatalogueApp app) =>
        Array.FindIndex(Tabs, t => O(app, $"Main/Encabezado/Tabs/{t}/Subrayado").ActiveSelf);

    [Fact]
    public void The_featured_photos_have_pixels_only_while_their_tab_is_shown()
    {
        using var app = Built();
        var tarjeta = O(app, $"Main/panelInteraccion/{Layouts.MainPanels.Nombres[1]}/TarjetaDestacada").GetRequired<ControlAudioPorFecha>();
        var fotos = tarjeta.spritesImgPrincipal_Sprite.Select(f => f!.Texture).ToArray();
        Assert.Equal(4, fotos.Length);
        Assert.All(fotos, f => Assert.Equal((960, 540), (f.Width, f.Height)));
        Assert.DoesNotContain(fotos, f => f.HasPixels);

        Click(app, O(app, "Main/Encabezado/Tabs/DestacadoBtn"));
        // The main photo and the series row's.
        app.App.RunUntil(() => fotos.Count(f => f.HasPixels) >= 2, "the featured photos shown", limitSeconds: 60);

        Click(app, O(app, "Main/Encabezado/Tabs/EpisodiosBtn"));
        app.RunFor(app.Pictures.FarSeconds + 1);
        Assert.DoesNotContain(fotos, f => f.HasPixels);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void Every_tab_fits_its_window_with_no_text_below_twelve_pixels_and_body_text_at_fourteen_or_more(float width, float height)
    {
        using var app = Built(width, height);
        var header = app.Ui.WorldRect(O(app, "Main/Encabezado"));

        for (var tab = 0; tab < Tabs.Length; tab++)
        {
            Click(app, O(app, $"Main/Encabezado/Tabs/{Tabs[tab]}"));
            Assert.Equal(tab, Underlined(app));
            var texts = app.Ui.DrawList.OfType<DrawText>().ToList();
            Assert.NotEmpty(texts);
            var small = texts.Where(t => t.Size < 12).Select(t => $"'{t.Text}' at {t.Size:0.#} px").ToList();
            Assert.True(small.Count == 0, $"Tab {tab} at {width}×{height}: {string.Join(", ", small)}");
            Assert.All(texts, t => Assert.InRange(t.X, -0.5f, width));

            var panel = O(app, "Main/panelInteraccion/" + Layouts.MainPanels.Nombres[tab]);
            // A scrolled content may run past its viewport: the viewport is what must fit.
            var scrolled = panel.GetComponent<Engine.UI.Scrolling.ScrollView>()?.Content;
            foreach (var section in panel.Children.Where(c => c.ActiveSelf && c != scrolled))
            {
                var r = app.Ui.WorldRect(section);
                Assert.True(r.Y >= header.Bottom - 0.5f && r.Bottom <= height + 0.5f && r.X >= -0.5f && r.Right <= width + 0.5f,
                    $"'{section.Name}' at {r} leaves the room below the header of a {width}×{height} window.");
            }
        }

        Click(app, O(app, "Main/Encabezado/Tabs/EpisodiosBtn"));
        var p = app.Pantalla;
        var body = new[] { p.descripcionPrincipalText!, app.Elements[0].FindChild("DescripcionText")!.GetRequired<Text>() };
        var unit = app.Runtime.FindInstance<ScreenReflow>()!.Current!.Value.Unit;
        Assert.All(body, t => Assert.True(t.FontSize * unit >= 14, $"{t.Owner.Name} is drawn at {t.FontSize * unit} px."));
        var principal = app.Ui.WorldRect(O(app, "SeccionEpisodioPrincipal"));
        var list = app.Ui.WorldRect(O(app, "ListadoPodcast"));
        if (width < ScreenReflow.NarrowBelow)
            Assert.True(principal.Bottom <= list.Y, $"Narrow, the principal section {principal} should stand above the list {list}.");
        else
            Assert.True(principal.Right <= list.X && principal.Y < list.Bottom && list.Y < principal.Bottom,
                $"Wide, the principal section {principal} should stand beside the list {list}.");
    }

    [Fact]
    public void A_larger_window_gives_the_list_and_the_principal_section_more_room_in_pixels()
    {
        using var small = Built(1280, 800);
        using var large = Built(1920, 1080);
        foreach (var name in new[] { "ListadoPodcast", "SeccionEpisodioPrincipal" })
        {
            var (a, b) = (small.Ui.WorldRect(O(small, name)), large.Ui.WorldRect(O(large, name)));
            Assert.True(b.Width > a.Width * 1.3f && b.Height > a.Height * 1.2f, $"{name}: {a} at 1280×800, {b} at 1920×1080.");
        }

        // Texts grow a little on the large window, never shrink on the small one.
        Assert.Equal(small.Pantalla.descripcionPrincipalText!.FontSize, large.Pantalla.descripcionPrincipalText!.FontSize);
        Assert.True(large.Ui.DrawList.OfType<DrawText>().Min(t => t.Size) > small.Ui.DrawList.OfType<DrawText>().Min(t => t.Size));
    }

    [Fact]
    public void The_player_panel_opens_full_below_the_panels_and_its_bar_gives_the_list_the_room_it_frees()
    {
        CatalogueContent.Publish(Content, 6);
        using var app = NewApp();
        // Every episode stored, so a press plays from the device.
        Directory.CreateDirectory(app.DataRoot + "Audios");
        for (var n = 1; n <= 6; n++)
            File.Copy(ToneMp3.Seconds(5), app.DataRoot + $"Audios/Podcast{n}.mp3");
        app.Ui.SetScreen(1280, 800);
        app.Open().RunUntilBuilt();
        app.App.Host.Advance(0.5);
        var panels = O(app, "Main/panelInteraccion");
        var list = O(app, "ListadoPodcast");
        Assert.Equal(800, app.Ui.WorldRect(panels).Bottom, 1);
        // The questions, notices and overlays float over the screen's stack, out of it.
        Assert.Equal(["Encabezado", "panelInteraccion", "panelDeAudioReproducido"],
            O(app, "Main").Children.Where(o => o.GetComponent<Engine.UI.Kit.LayoutItem>() != null).Select(o => o.Name));

        app.Pantalla.btnPlayPrincipal!.GetRequired<Button>().OnClick.Invoke();
        app.App.RunUntil(() => app.Pantalla.panelDeAudioReproducido!.ActiveInHierarchy, "the player panel shown", 30);
        app.App.Host.Advance(1);
        var player = app.Pantalla.panelDeAudioReproducido!;
        Assert.Equal(new RectF(0, 640, 1280, 160), app.Ui.WorldRect(player));
        Assert.Equal(640, app.Ui.WorldRect(panels).Bottom, 1);
        var fullList = app.Ui.WorldRect(list);

        Click(app, O(app, ScreenReflow.MinimiseButton));
        app.App.Host.Advance(0.5);
        Assert.Equal(new RectF(0, 712, 1280, 88), app.Ui.WorldRect(player));
        Assert.Equal(712, app.Ui.WorldRect(panels).Bottom, 1);
        Assert.Equal(fullList.Bottom + 72, app.Ui.WorldRect(list).Bottom, 1);
    }

    // The notification question and banner stand under the header at every width, the header on one row or two, the
    // banner at the right end.
    [Theory]
    [InlineData(640, 400)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_notification_question_and_banner_stay_under_the_header_the_banner_at_the_right_end(int width, int height)
    {
        using var app = Built(width, height);
        var (question, banner) = (O(app, "PreguntaNotificaciones"), O(app, "AvisoNotificacion"));
        question.SetActive(true);
        banner.SetActive(true);
        app.App.Host.Step();
        var unit = app.Runtime.FindInstance<ScreenReflow>()!.Current!.Value.Unit;
        var header = app.Ui.WorldRect(O(app, "Main/Encabezado"));
        var b = app.Ui.WorldRect(banner);
        Assert.Equal(width - 22 * unit, b.Right, 1);
        Assert.Equal(header.Bottom + 18 * unit, b.Y, 1);
        var q = app.Ui.WorldRect(question);
        Assert.Equal(header.Bottom + 36 * unit, q.Y, 1);
        foreach (var r in new[] { b, q })
            Assert.True(r.X >= 0 && r.Right <= width && r.Bottom <= height, $"{r} leaves a {width}×{height} window.");
    }

    [Fact]
    public void The_welcome_greets_a_first_build_closes_on_its_button_or_escape_and_stays_closed_after_a_restart()
    {
        using var first = Built(welcome: true);
        var card = O(first, "Main/TarjetaBienvenida");
        Assert.True(card.ActiveSelf);
        // The card blocks what lies beneath it, tabs included.
        Click(first, O(first, "Main/Encabezado/Tabs/EnlacesBtn"));
        Assert.Equal("Episodios", Panel(first));

        first.Ui.Input.Enqueue(new KeyPressed(Key.Escape));
        first.App.Host.Step();
        Assert.True(card.ActiveSelf, "The card should fade out before it hides.");
        first.App.Host.Advance(Layouts.WelcomeCard.Cierre + 0.1);
        Assert.False(card.ActiveSelf);
        Click(first, O(first, "Main/Encabezado/Tabs/EnlacesBtn"));
        Assert.Equal("Enlaces", Panel(first));

        var again = NewApp();
        again.ShowsWelcome = true;
        again.Open().RunUntilBuilt();
        again.App.Host.Advance(1);
        Assert.False(O(again, "Main/TarjetaBienvenida").ActiveSelf);
    }

    [Fact]
    public void The_header_says_so_when_the_stored_episodes_are_shown_without_a_connection_and_not_online()
    {
        using var offline = Built(offline: true);
        Assert.Equal(LocalModeNotice.Texto, O(offline, "Main/Encabezado/Identity/avisoModoLocalText").GetRequired<Text>().Content);
        Assert.Contains(LocalModeNotice.Texto, offline.DrawnTexts);

        var online = NewApp();
        online.Open().RunUntilBuilt();
        online.App.Host.Advance(0.5);
        Assert.Equal("", O(online, "Main/Encabezado/Identity/avisoModoLocalText").GetRequired<Text>().Content);
    }

    [Fact]
    public void While_the_loading_overlay_is_up_the_local_mode_line_waits_and_the_message_pulses_unless_it_asks()
    {
        using var app = Built(offline: true);
        var message = app.Pantalla.mensajePanelLoadingText!;
        app.Pantalla.ControlPantallaDeCarga("Actualizando contenido", false);
        O(app, "Main/Encabezado/Identity/avisoModoLocalText").GetRequired<Text>().Content = "";
        var alphas = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            app.App.Host.Step();
            alphas.Add(message.Color.A);
        }

        Assert.Equal("", O(app, "Main/Encabezado/Identity/avisoModoLocalText").GetRequired<Text>().Content);
        Assert.True(alphas.Max() - alphas.Min() > 0.4f, $"The message's alpha stayed between {alphas.Min()} and {alphas.Max()}.");
        // A question on the overlay stands still.
        app.Pantalla.ControlPantallaDeCarga("¿Seguro que desea borrar el podcast?", true);
        app.App.Host.Step();
        var asked = Enumerable.Range(0, 60).Select(_ => { app.App.Host.Step(); return message.Color.A; }).ToList();
        Assert.All(asked, a => Assert.Equal(1f, a));

        app.Pantalla.panelLoading!.SetActive(false);
        app.App.Host.Step();
        Assert.Equal(LocalModeNotice.Texto, O(app, "Main/Encabezado/Identity/avisoModoLocalText").GetRequired<Text>().Content);
    }
}
