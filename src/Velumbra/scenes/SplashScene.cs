using System.Numerics;
using Velumbra.Engine.Core;
using Velumbra.Engine.Scenes;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Platform;
using Velumbra.Startup;

namespace Velumbra.Scenes;

/// <summary>The start-up scene: a branded splash with the switch-governed logo.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static readonly Color Fondo = Color.FromHex("#F4EFE6");
    public static readonly Color Marca = Color.FromHex("#0F6E74");

    public static void Build(Scene scene)
    {
        var root = scene.CreateObject("Splash");
        Stretch(root);
        root.AddComponent<Image>().Color = Fondo;

        var logoObject = root.CreateChild("logo");
        Place(logoObject, new Vector2(0.5f, 0.42f), new Vector2(220, 220));
        var logo = logoObject.AddComponent<Image>();
        logo.Sprite = Pictures(scene)?.Get("logo.png");
        logo.PreserveAspect = true;

        var title = root.CreateChild("TituloText");
        Place(title, new Vector2(0.5f, 0.62f), new Vector2(800, 80));
        Label(title, "Velumbra", 56, Marca);

        var subtitle = root.CreateChild("SubtituloText");
        Place(subtitle, new Vector2(0.5f, 0.70f), new Vector2(900, 40));
        Label(subtitle, "Entrevistas de dermatología y práctica clínica", 26, Color.FromHex("#4A4A4A"));

        root.AddComponent<Splash>().logo = logo;
    }

    private static AppPictures? Pictures(Scene scene) =>
        scene.Runtime.HasFeature<AppPictures>() ? scene.Runtime.Feature<AppPictures>() : null;

    private static void Stretch(SceneObject o)
    {
        var r = o.AddComponent<RectTransform>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
    }

    private static void Place(SceneObject o, Vector2 anchor, Vector2 size)
    {
        var r = o.AddComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = anchor;
        r.SizeDelta = size;
    }

    private static void Label(SceneObject o, string content, float size, Color color)
    {
        var t = o.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAlignment.Center;
    }
}
