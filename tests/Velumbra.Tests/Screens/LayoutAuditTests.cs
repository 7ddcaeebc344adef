using Velumbra.Engine.Core;
using Velumbra.Engine.Hosting;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Driver;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Gallery;
using Velumbra.Screens;
using Velumbra.Tests.Catalogue;
using Velumbra.Tests.Support;
using Xunit.Abstractions;

namespace Velumbra.Tests.Screens;

/// <summary>
/// Every scene and panel state at the window sizes from the smallest to 4K, at display scales 1 and 2: no text under
/// 12 points, no control covered by another or outside the window, and the list's whole rows counted with the player
/// open.
/// </summary>
public class LayoutAuditTests(ITestOutputHelper output) : CatalogueTestBase
{
    private static readonly string[] Tabs = ["EpisodiosBtn", "DestacadoBtn", "ComentariosBtn", "EnlacesBtn"];

    // Window pixels and display scale: the sizes at 1, then the 640×400, 800×600, 1280×800 and 1920×1080 windows at 2,
    // and 1280×720 at the 1.5 of a desktop set to 144 dpi.
    public static TheoryData<int, int, float> Sizes => new()
    {
        { 640, 400, 1 }, { 800, 600, 1 }, { 1280, 800, 1 }, { 1920, 1080, 1 }, { 3840, 2160, 1 },
        { 1280, 800, 2 }, { 1600, 1200, 2 }, { 2560, 1600, 2 }, { 3840, 2160, 2 }, { 1920, 1080, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_episode_screen_in_every_tab_with_the_player_full_and_as_a_bar(int width, int height, float scale)
    {
        CatalogueContent.Publish(Content, 8);
        var app = NewApp();
        // Every episode stored, so a press plays from the device.
        Directory.CreateDirectory(app.DataRoot + "Audios");
        for (var n = 1; n <= 8; n++)
            File.Copy(ToneMp3.Seconds(5), app.DataRoot + $"Audios/Podcast{n}.mp3");
        app.ShowsWelcome = true;
        app.Ui.SetDisplayScale(scale);
        app.Ui.SetScreen(width, height);
        app.Open().RunUntilBuilt();
        app.App.Host.Advance(0.5);
        var faults = new List<string>();
        void Audit(string state) => faults.AddRange(LayoutAudit.Faults(app.Ui).Select(f => $"{state}: {f}"));

        Audit("welcome");
        Click(app, O(app, "ComenzarBtn"));
        for (var tab = 0; tab < Tabs.Length; tab++)
        {
            Click(app, O(app, $"Main/Encabezado/Tabs/{Tabs[tab]}"));
            Audit($"tab {tab + 1}");
        }

        Click(app, O(app, "Main/Encabezado/Tabs/EpisodiosBtn"));
        app.Elements[0].FindChild("PlayButton")!.GetRequired<Button>().OnClick.Invoke();
        app.App.RunUntil(() => app.Pantalla.panelDeAudioReproducido!.ActiveInHierarchy && !app.Reproductor.noInteraccionPanel!.ActiveSelf,
            "the player panel shown and input free", 30);
        app.App.Host.Advance(1);
        var bar = height < ScreenReflow.BarBelow * Unit(app);
        var rows = Rows(app);
        output.WriteLine($"{width}×{height} at {scale}, player {(bar ? "bar" : "full")}: {rows} whole rows");
        for (var tab = 0; tab < Tabs.Length; tab++)
        {
            Click(app, O(app, $"Main/Encabezado/Tabs/{Tabs[tab]}"));
            Audit($"player open, tab {tab + 1}");
        }

        if (!bar)
        {
            Click(app, O(app, "Main/Encabezado/Tabs/EpisodiosBtn"));
            Click(app, O(app, ScreenReflow.MinimiseButton));
            app.App.Host.Advance(0.5);
            Audit("player minimised");
            output.WriteLine($"{width}×{height} at {scale}, player minimised: {Rows(app)} whole rows");
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(rows >= (height / scale >= 600 ? 2 : 1), $"{width}×{height} at {scale}: {rows} whole rows of the list with the player open.");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_sign_in_registration_and_recovery_cards(int width, int height, float scale)
    {
        using var screen = new AccountScreen(new Uri("http://127.0.0.1:9/"), withUi: true);
        var ui = screen.Ui!;
        ui.SetDisplayScale(scale);
        ui.SetScreen(width, height);
        screen.App.Host.Advance(0.5);
        var faults = new List<string>();
        void Audit(string state) => faults.AddRange(LayoutAudit.Faults(ui).Select(f => $"{state}: {f}"));

        Assert.Contains(ui.DrawList, c => c is DrawText { Text: "Velumbra" });
        Audit("sign-in");
        screen.Manager.NuevoUsuario();
        screen.App.Host.Advance(0.6);
        Audit("registration");
        screen.Manager.RegresarDeNuevoUsuario();
        screen.App.Host.Advance(0.6);
        screen.Manager.RecuperarPassPanel();
        screen.App.Host.Advance(0.6);
        Audit("recovery");

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_gallery(int width, int height, float scale)
    {
        var host = new HeadlessHost(InertServices.Create(), 0.05);
        var ui = new UiSystem(host.Runtime, new FixedAdvanceMeasure(), new MemoryClipboard());
        ui.SetDisplayScale(scale);
        ui.SetScreen(width, height);
        host.Runtime.Scenes.Register("Gallery", GalleryScene.Build);
        host.Runtime.Scenes.LoadNow("Gallery");
        host.Step();

        Assert.Contains(ui.DrawList, c => c is DrawText { Text: "Mostrar texto" });
        var faults = LayoutAudit.Faults(ui);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // The same screen at display scale 1 and on twice the pixels at 2, where the reference canvas's units are pixels.
    [Theory]
    [InlineData(1f, "'pequeña' is drawn at 10 px")]
    [InlineData(2f, "'pequeña' is drawn at 20 px, 10 points at display scale 2")]
    public void The_audit_finds_small_text_covered_controls_and_controls_outside_the_window(float scale, string smallText)
    {
        var host = new HeadlessHost(InertServices.Create(), 0.05);
        var ui = new UiSystem(host.Runtime, new FixedAdvanceMeasure(), new MemoryClipboard());
        ui.SetDisplayScale(scale);
        ui.SetScreen(640 * scale, 400 * scale);
        var root = host.Runtime.Scenes.CreateLive("Prueba").CreateObject("Raiz");
        var a = Engine.UI.Kit.LayoutKit.Node(root, "A", Engine.UI.Kit.Place.Box(10, 10, 100, 40));
        a.AddComponent<Button>();
        var b = Engine.UI.Kit.LayoutKit.Node(root, "B", Engine.UI.Kit.Place.Box(60, 30, 100, 40));
        b.AddComponent<Button>();
        var c = Engine.UI.Kit.LayoutKit.Node(root, "C", Engine.UI.Kit.Place.Box(1200, 10, 100, 40));
        c.AddComponent<Toggle>();
        // A button below the end of its scroll view's content: scrolling stops before it.
        var vista = Engine.UI.Kit.LayoutKit.Node(root, "Vista", Engine.UI.Kit.Place.Box(400, 300, 400, 200));
        var lista = Engine.UI.Scrolling.ScrollView.AddTo(vista).RequireContent;
        lista.GetRequired<Engine.UI.Layout.RectTransform>().SizeDelta = new(0, 100);
        Engine.UI.Kit.LayoutKit.Node(lista, "Perdido", Engine.UI.Kit.Place.Box(0, 150, 100, 40)).AddComponent<Button>();
        Engine.UI.Kit.LayoutKit.Label(root, "Letra", Engine.UI.Kit.Place.Box(10, 200, 200, 40), "pequeña", new Engine.UI.Kit.TextStyle(20, Color.Black));
        host.Step();

        // At 640×400 points a unit is half a point: the 20-unit text is 10 points.
        var faults = LayoutAudit.Faults(ui);
        Assert.Contains(faults, f => f.Contains(smallText, StringComparison.Ordinal));
        Assert.Contains(faults, f => f.Contains("'Raiz/A'", StringComparison.Ordinal) && f.Contains("'Raiz/B'", StringComparison.Ordinal) && f.EndsWith("overlap", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("'Raiz/C'", StringComparison.Ordinal) && f.Contains("outside", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("'Raiz/Vista/Content/Perdido'", StringComparison.Ordinal) && f.Contains("no scrolling", StringComparison.Ordinal));
        Assert.Equal(4, faults.Count);
    }

    private static int Rows(CatalogueApp app) =>
        LayoutAudit.WholeRows(app.Ui, O(app, "ListadoPodcast"), app.Pantalla.espacioListadoPodcastGO!);

    private static float Unit(CatalogueApp app) => app.Runtime.FindInstance<ScreenReflow>()!.Current!.Value.Unit;

    private static SceneObject O(CatalogueApp app, string path) =>
        ObjectPath.Find(app.Runtime, path) ?? throw new InvalidOperationException($"No object at '{path}'.");

    private static void Click(CatalogueApp app, SceneObject o)
    {
        var r = app.Ui.WorldRect(o);
        app.Ui.Input.Enqueue(new PointerPressed(r.X + r.Width / 2, r.Y + r.Height / 2));
        app.App.Host.Step();
        app.Ui.Input.Enqueue(new PointerReleased(r.X + r.Width / 2, r.Y + r.Height / 2));
        app.App.Host.Step();
        app.App.Host.Advance(0.6);
    }
}
