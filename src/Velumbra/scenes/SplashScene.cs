/*
 * Builds the splash from a full-size background, a logo, a title and a subtitle, placed by
 * fractions of the screen. The Splash component goes on the root last, once the logo image it is
 * given exists.
 */
using System.Numerics;
using Velumbra.Engine.Core;
using Velumbra.Engine.Scenes;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Platform;
using Velumbra.Startup;
using static Velumbra.Engine.UI.SceneBuilding;

namespace Velumbra.Scenes;

/// <summary>The start-up scene: a branded splash with the switch-governed logo.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    /// <summary>
    /// The same values as Fondo and Marca in Paleta, held separately here, so a change of brand
    /// colour has to be made in both.
    /// </summary>
    public static readonly Color Fondo = Color.FromHex("#F4EFE6");
    public static readonly Color Marca = Color.FromHex("#0F6E74");

    public static void Build(Scene scene)
    {
        var root = scene.CreateObject("Splash");
        Stretch(root);
        root.AddComponent<Image>().Color = Fondo;

        var logoObject = root.CreateChild("logo");
        Centre(logoObject, new Vector2(0.5f, 0.42f), new Vector2(220, 220));
        var logo = logoObject.AddComponent<Image>();
        // Without a picture the sprite is null, but the image still exists for Splash to use.
        logo.Sprite = Pictures(scene)?.Get("logo.png");
        logo.PreserveAspect = true;

        var title = root.CreateChild("TituloText");
        Centre(title, new Vector2(0.5f, 0.62f), new Vector2(800, 80));
        AddText(title, "Velumbra", 56, Marca, TextAlignment.Center);

        var subtitle = root.CreateChild("SubtituloText");
        Centre(subtitle, new Vector2(0.5f, 0.70f), new Vector2(900, 40));
        AddText(subtitle, "Entrevistas de dermatología y práctica clínica", 26, Color.FromHex("#4A4A4A"), TextAlignment.Center);

        root.AddComponent<Splash>().logo = logo;
    }

    /// <summary>
    /// Checks for the feature first, so a runtime without AppPictures gives null and the splash is
    /// still built.
    /// </summary>
    private static AppPictures? Pictures(Scene scene) =>
        scene.Runtime.HasFeature<AppPictures>() ? scene.Runtime.Feature<AppPictures>() : null;

}
