/*
 * Builds small UI scenes in the shared window, runs a few frames, saves a screenshot and checks
 * its pixels against the places the scene asked for. The two drawing tests each make their own
 * runtime and UiSystem, place nodes through Picture and Box, then run, save and load in that
 * order, since a screenshot has nothing to show before frames are drawn. The last test only checks
 * which file type a screenshot accepts. xUnit makes a new instance for each test, so each has its
 * own temporary folder, deleted in Dispose.
 */
using System.Numerics;
using Velumbra.Engine.Core;
using Velumbra.Engine.Hosting;
using Velumbra.Engine.Time;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests.Backend;

/// <summary>The draw list replayed in the window, read back through a screenshot at the path asked for.</summary>
[Collection(SharedWindow.Collection)]
public sealed class DrawingTests(SharedWindow shared) : IDisposable
{
    /// <summary>
    /// Channels that are only 0 or 1 survive an 8-bit PNG exactly, so these colours can be compared
    /// by equality, without a tolerance.
    /// </summary>
    private static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), Yellow = new(1, 1, 0);

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-drawing-").FullName;

    [WindowFact]
    public void Rectangles_fills_clipping_and_text_land_where_the_layout_puts_them()
    {
        shared.Run(window =>
        {
            var runtime = new Runtime(new RealClock(), InertServices.Create());
            var ui = new UiSystem(runtime, window.TextMeasure, window.Clipboard);
            var canvas = runtime.Scenes.CreateLive("Test").CreateObject("Canvas");
            var white = Placeholder.WhiteSprite(window.Textures);

            var rounded = Picture(canvas, 100, 100, 200, 100, Red);
            rounded.CornerRadius = 30;
            // Half of a box from x 400 to 600 ends at x 500, so the checks look at 450 for green
            // and 550 for background.
            var half = Picture(canvas, 400, 100, 200, 100, Green, white);
            (half.FillMethod, half.FillAmount) = (FillMethod.Horizontal, 0.5f);
            // The box is centred on (800, 200). A quarter turn clockwise from the top covers only
            // the upper right part, so (850, 150) is blue while (850, 250) and (750, 150) stay
            // background.
            var quarter = Picture(canvas, 700, 100, 200, 200, Blue, white);
            (quarter.FillMethod, quarter.FillAmount) = (FillMethod.Radial360, 0.25f);
            // The viewport covers y 400 to 500 but its content is 300 tall and would reach y 700,
            // so a pixel at y 550 shows whether clipping works.
            var view = ScrollView.AddTo(Box(canvas, "Lista", 100, 400, 200, 100));
            view.ShowScrollbar = false;
            view.RequireContent.GetRequired<RectTransform>().SizeDelta = new Vector2(0, 300);
            Picture(view.RequireContent, 0, 0, 200, 300, Yellow);
            var text = Box(canvas, "Texto", 400, 400, 400, 60).AddComponent<Text>();
            (text.Content, text.FontSize, text.Color) = ("Ñandú ¿sí?", 40, Color.White);

            // Null lets the loop go on and 0 ends it, so the run stops at the third call.
            var frames = 0;
            window.Run(runtime, ui, () => ++frames == 3 ? 0 : null);
            // Neither nested folder exists yet, so saving has to create them.
            var path = Path.Combine(_dir, "nested", "folder", "shot.png");
            window.ScreenCapture.Save(path);
            var shot = Screenshot.Load(path);

            Assert.Equal((window.Width, window.Height), (shot.Width, shot.Height));
            Assert.Equal(Red, shot.At(200, 150));
            // The corner's arc is centred on (130, 130) with radius 30, and this pixel lies about
            // 41 away from it.
            Assert.Equal(SharedWindow.Background, shot.At(101, 101)); // cut off by the rounded corner
            Assert.Equal(Green, shot.At(450, 150));
            Assert.Equal(SharedWindow.Background, shot.At(550, 150)); // beyond the horizontal fill
            Assert.Equal(Blue, shot.At(850, 150)); // the quarter turn from the top, clockwise
            Assert.Equal(SharedWindow.Background, shot.At(850, 250));
            Assert.Equal(SharedWindow.Background, shot.At(750, 150));
            Assert.Equal(Yellow, shot.At(150, 450));
            Assert.Equal(SharedWindow.Background, shot.At(150, 550)); // content below the scroll view is clipped
            Assert.True(shot.PixelsUnlike(SharedWindow.Background, 400, 400, 400, 60) > 200, "The text drew next to nothing.");
        });
    }

    [WindowFact]
    public void A_picture_stored_smaller_keeps_its_own_size_and_draws_like_the_full_one()
    {
        shared.Run(window =>
        {
            var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "gradient.png"));
            var full = window.Textures.CreateEmpty();
            Assert.True(window.Textures.LoadImage(full, bytes));
            var small = window.Textures.CreateEmpty();
            // The cap of 16 shrinks the stored pixels, while Width and Height must go on reporting
            // the picture's own 64×48.
            window.Textures.Upload(small, window.Textures.DecodeAsync(bytes, maxSide: 16).GetAwaiter().GetResult()!);

            Assert.Equal((64, 48), (small.Width, small.Height));
            var runtime = new Runtime(new RealClock(), InertServices.Create());
            var ui = new UiSystem(runtime, window.TextMeasure, window.Clipboard);
            var canvas = runtime.Scenes.CreateLive("Test").CreateObject("Canvas");
            // Both sprites are cut with the same 64×48 rectangle, so the smaller texture has to
            // translate it to its stored size.
            Picture(canvas, 100, 100, 256, 192, Color.White, Sprite.Cut(full, new RectF(0, 0, 64, 48)));
            Picture(canvas, 500, 100, 256, 192, Color.White, Sprite.Cut(small, new RectF(0, 0, 64, 48)));
            var frames = 0;
            window.Run(runtime, ui, () => ++frames == 3 ? 0 : null);
            var path = Path.Combine(_dir, "smaller.png");
            window.ScreenCapture.Save(path);
            var shot = Screenshot.Load(path);

            // Along the gradient the two must agree; source rectangles read in the full size would wrap the small one.
            foreach (var row in new[] { 0.1f, 0.45f, 0.9f })
            {
                // The rows fall at y 119, 186 and 272; x 228 and 628 are the middles of the two
                // pictures.
                var y = (int)(100 + row * 192);
                var (a, b) = (shot.At(228, y), shot.At(628, y));
                Assert.True(Math.Abs(a.R8 - b.R8) <= 24 && Math.Abs(a.G8 - b.G8) <= 24 && Math.Abs(a.B8 - b.B8) <= 24, $"At {row:P0} the full picture is {a} and the smaller one {b}.");
            }
        });
    }

    [WindowFact]
    public void A_screenshot_must_be_a_png()
    {
        shared.Run(window =>
        {

            var e = Assert.Throws<ArgumentException>(() => window.ScreenCapture.Save(Path.Combine(_dir, "shot.jpg")));
            Assert.Contains(".png", e.Message);
        });
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static Image Picture(SceneObject parent, float x, float y, float w, float h, Color color, Sprite? sprite = null)
    {
        var image = Box(parent, "Imagen", x, y, w, h).AddComponent<Image>();
        (image.Color, image.Sprite) = (color, sprite);
        return image;
    }

    /// <summary>
    /// Positions and sizes are in canvas units, which the tests also use directly as screenshot
    /// pixels.
    /// </summary>
    private static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h) =>
        LayoutKit.Node(parent, name, Place.Box(x, y, w, h));
}
