using Velumbra.Engine.Core;
using Velumbra.Engine.Hosting;
using Velumbra.Engine.Raylib;
using Velumbra.Engine.Time;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests.Backend;

/// <summary>
/// Characters beyond the atlases: other scripts and symbols from the main font's file, symbols it lacks from the font
/// behind it, and what no font has as the replacement box, never as "?".
/// </summary>
[Collection(SharedWindow.Collection)]
public sealed class FallbackTextTests(SharedWindow shared) : IDisposable
{
    private const string Title = "Piel → sol ← ↑↓ — «Ψ αβγ» Жизнь ⏸ ⭐ 漢 🦠";

    // Lines are 1.2 times the size apart.
    private const float LineBox = 1.2f;

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-fallback-").FullName;

    // DejaVu Sans draws the Greek and Cyrillic capitals that look like Latin ones with the Latin glyphs' advances.
    [WindowTheory]
    [InlineData("ΑΒΕΖΗΙΚΜΝΟΡΤΧ", "ABEZHIKMNOPTX")]
    [InlineData("АВЕМНОРСТаеорс", "ABEMHOPCTaeopc")]
    public void Greek_and_Cyrillic_are_measured_with_their_own_glyphs(string other, string latin)
    {
        shared.Run(window =>
        {
            Assert.Equal(window.TextMeasure.Width(latin, 32), window.TextMeasure.Width(other, 32), 3);
            Assert.Equal(window.TextMeasure.Width(latin, 13), window.TextMeasure.Width(other, 13), 3);
        });
    }

    [WindowFact]
    public void What_no_font_has_draws_as_the_box_and_the_rest_draws_its_own_glyph()
    {
        shared.Run(window =>
        {
            var shot = Shot(window, "title", Title, 40);
            Assert.True(shot.PixelsUnlike(SharedWindow.Background, 20, 100, window.Width - 40, 60) > 2000, "The title drew next to nothing.");

            // A CJK character and an emoji no shipped font has look exactly like the box, and not like "?".
            var box = Shot(window, "box", "□", 40);
            foreach (var missing in new[] { "漢", "🦠" })
                Assert.Equal(0, Shot(window, "missing", missing, 40).ChangedPixels(box, 0, 0, 200, 200));
            Assert.True(Shot(window, "question", "?", 40).ChangedPixels(box, 0, 0, 200, 200) > 100, "The box looks like \"?\".");

            // A symbol only the font behind has draws ink of its own, on the line, at every atlas size.
            foreach (var size in new[] { 12f, 20f, 40f, 64f, 90f })
            {
                var pause = Shot(window, "pause", "⏸", size);
                Assert.True(pause.ChangedPixels(Shot(window, "box", "□", size), 0, 0, 200, 200) > 0, $"⏸ at {size} px draws as the box.");
                var ink = pause.PixelsUnlike(SharedWindow.Background, 20, 100, 180, (int)(LineBox * size));
                Assert.True(ink > size * size / 20, $"⏸ at {size} px drew {ink} pixels.");
                Assert.Equal(0, pause.PixelsUnlike(SharedWindow.Background, 0, 0, 200, 100));
            }
        });
    }

    // The largest atlas is made on the first draw above the smaller atlases; its ink grows with the square of the size.
    [WindowFact]
    public void Text_above_the_smaller_atlases_draws_from_the_largest_one()
    {
        shared.Run(window =>
        {
            int Ink(float size) => Shot(window, "large", "Mañana", size).PixelsUnlike(SharedWindow.Background, 0, 100, window.Width, (int)(LineBox * size));

            var small = Ink(32);
            foreach (var size in new[] { 64f, 96f })
            {
                var ratio = (double)Ink(size) / small;
                var expected = size * size / (32.0 * 32.0);
                Assert.InRange(ratio, expected * 0.7, expected * 1.3);
            }
        });
    }

    // An atlas keeps each glyph's coverage: drawn, a glyph is ink with blended edges on the ground, never its box filled.
    [WindowFact]
    public void Glyphs_draw_their_coverage_from_every_atlas()
    {
        shared.Run(window =>
        {
            foreach (var size in new[] { 12f, 16f, 20f, 24f, 32f, 48f, 64f })
            {
                var shot = Shot(window, "coverage", "Mañana", size);
                var (width, height) = ((int)MathF.Ceiling(window.TextMeasure.Width("Mañana", size)), (int)(LineBox * size));
                var (full, blended) = (0, 0);
                for (var y = 100; y < 100 + height; y++)
                    for (var x = 20; x < 20 + width; x++)
                    {
                        var c = shot[x, y];
                        if (c.R == 255 && c.G == 255 && c.B == 255)
                            full++;
                        else if (c.R != SharedWindow.Background.R8 || c.G != SharedWindow.Background.G8 || c.B != SharedWindow.Background.B8)
                            blended++;
                    }

                Assert.True(blended > 0, $"At {size} px the text drew {full} pixels of full ink and none blended.");
                Assert.InRange(full + blended, 1, width * height / 2);
            }
        });
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // The text alone on the window, its line box's top-left corner at (20, 100).
    private Screenshot Shot(WindowHost window, string name, string text, float size)
    {
        var runtime = new Runtime(new RealClock(), InertServices.Create());
        var ui = new UiSystem(runtime, window.TextMeasure, window.Clipboard);
        var canvas = runtime.Scenes.CreateLive("Test").CreateObject("Canvas");
        var label = LayoutKit.Node(canvas, "Texto", Place.Box(20, 100, window.Width - 40, 2 * size)).AddComponent<Text>();
        (label.Content, label.FontSize, label.Color) = (text, size, Color.White);
        var frames = 0;
        window.Run(runtime, ui, () => ++frames == 3 ? 0 : null);
        var path = Path.Combine(_dir, $"{name}-{size}.png");
        window.ScreenCapture.Save(path);
        if (Environment.GetEnvironmentVariable("VELUMBRA_KEEP_SHOTS") is { Length: > 0 } keep)
            File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), overwrite: true);
        return Screenshot.Load(path);
    }
}
