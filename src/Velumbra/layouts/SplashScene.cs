using System.Numerics;
using Velumbra.Engine.Scenes;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Platform;
using Velumbra.Startup;
using static Velumbra.Engine.UI.Kit.LayoutKit;

namespace Velumbra.Layouts;

/// <summary>The start-up scene: a branded splash with the switch-governed logo.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build(Scene scene)
    {
        var root = Root(scene, "Splash", Palette.ScreenBackground);
        var logo = Picture(root, "logo", Place.Centre(new Vector2(0.5f, 0.42f), 220, 220), AppPictures.Of(scene.Runtime)?.Get("logo.png"), keepAspect: true);
        Label(root, "TituloText", Place.Centre(new Vector2(0.5f, 0.62f), 800, 80), "Velumbra",
            new TextStyle(Palette.TypeScale.Brand, Palette.Brand, TextAlignment.Center));
        Label(root, "SubtituloText", Place.Centre(new Vector2(0.5f, 0.70f), 900, 40), "Entrevistas de dermatología y práctica clínica",
            new TextStyle(Palette.TypeScale.Section, Palette.Motto, TextAlignment.Center));

        root.AddComponent<Splash>().logo = logo;
    }
}
