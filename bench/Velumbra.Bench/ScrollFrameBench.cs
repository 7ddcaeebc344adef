using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Velumbra.Engine.Core;
using Velumbra.Engine.Hosting;
using Velumbra.Engine.Raylib;
using Velumbra.Engine.Time;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;
using Color = Raylib_cs.Color;
using Image = Velumbra.Engine.UI.Widgets.Image;
using EngineColor = Velumbra.Engine.UI.Drawing.Color;
using Velumbra.Engine.UI.Kit;
using static Velumbra.Engine.UI.Kit.LayoutKit;

namespace Velumbra.Bench;

/// <summary>
/// Real frame times in the window (input to swap, unpaced) of a scroll view of 1,000 rows, each a 96×96 thumbnail and
/// two lines of text, scrolling all the time, with the UI's off-screen culling on and then off.
/// </summary>
public sealed class ScrollFrameBench : IBench
{
    private const int Rows = 1_000;
    private const float RowHeight = 112;
    private const int Warmup = 60;
    private const int Frames = 600;

    public string Name => "scroll-frame";

    public string Description => "real frame time in the window of a 1,000-row scroll view, with and without culling (ms)";

    public int Run(string[] args)
    {
        if (Display.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }

        using var window = WindowHost.Open(new WindowOptions { Width = 1280, Height = 800, FrameRate = 0, Title = "Velumbra bench" });
        var thumbnails = Thumbnails(window.Textures);
        Console.WriteLine($"scroll-frame rows={Rows} window={window.Width}x{window.Height} frames={Frames} (unpaced, software GL when LIBGL_ALWAYS_SOFTWARE=1)");
        var medians = new Dictionary<bool, double>();
        foreach (var culling in new[] { true, false })
        {
            // A run ends by quitting its runtime, so each measurement gets a fresh one.
            var runtime = new Runtime(new RealClock(), InertServices.Create());
            var ui = new UiSystem(runtime, window.TextMeasure, window.Clipboard) { Culling = culling };
            Build(runtime, thumbnails);
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var drawn = window.FramesDrawn;
            var samples = Measure(window, runtime, ui);
            drawn = window.FramesDrawn - drawn;
            var perFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (Warmup + Frames);
            medians[culling] = Percentiles.Of(samples, 0.5);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scroll-frame culling={(culling ? "on" : "off")} draw_commands={ui.DrawList.Count} median_ms={Percentiles.Of(samples, 0.5):0.00} p99_ms={Percentiles.Of(samples, 0.99):0.00} max_ms={samples.Max():0.00} allocated_bytes_per_frame={perFrame} frames_drawn={drawn}/{Warmup + Frames}"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scroll-frame culling off / on, median: {medians[false] / medians[true]:0.0}x"));
        return 0;
    }

    private static double[] Measure(WindowHost window, Runtime runtime, UiSystem ui)
    {
        var samples = new List<double>(Warmup + Frames);
        void Record(double seconds) => samples.Add(seconds * 1000);
        window.FrameFinished += Record;
        window.Run(runtime, ui, () => samples.Count >= Warmup + Frames ? 0 : null);
        window.FrameFinished -= Record;
        return [.. samples.Skip(Warmup)];
    }

    private static Texture[] Thumbnails(ITextureFactory textures)
    {
        // Eight different pictures, encoded and decoded as the catalogue's would be, shared round the rows.
        var result = new Texture[Rows];
        var distinct = new Texture[8];
        for (var k = 0; k < distinct.Length; k++)
        {
            distinct[k] = textures.CreateEmpty();
            var png = GradientPng(k);
            if (!textures.LoadImage(distinct[k], png))
                throw new InvalidOperationException("The generated thumbnail did not decode.");
        }

        for (var i = 0; i < Rows; i++)
            result[i] = distinct[i % distinct.Length];
        return result;
    }

    private static unsafe byte[] GradientPng(int k)
    {
        var image = Raylib.GenImageGradientLinear(96, 96, 45 * k, new Color(40 + 25 * k, 90, 160, 255), new Color(230, 200 - 20 * k, 120, 255));
        var size = 0;
        byte* data;
        fixed (byte* ext = ".png\0"u8)
            data = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
        Raylib.UnloadImage(image);
        var png = new ReadOnlySpan<byte>(data, size).ToArray();
        Raylib.MemFree(data);
        return png;
    }

    private static void Build(Runtime runtime, Texture[] thumbnails)
    {
        var scene = runtime.Scenes.CreateLive("ScrollBench");
        var canvas = Root(scene, "Canvas", new Surface(EngineColor.FromHex("#F4F6F8")));
        var viewport = Node(canvas, "Lista", Place.Box(0, 0, 1280, 800));
        var scroll = ScrollView.AddTo(viewport);
        var content = scroll.RequireContent;
        content.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, Rows * RowHeight);
        for (var i = 0; i < Rows; i++)
        {
            var row = Node(content, "Fila" + i, Place.Box(0, i * RowHeight, 1280, RowHeight));
            Picture(row, "Miniatura", Place.Box(16, 8, 96, 96), Sprite.Whole(thumbnails[i]), keepAspect: false);
            Label(row, "TituloText", Place.Box(128, 16, 1100, 36), $"Episodio {i + 1}: dermatoscopia de lesiones pigmentadas en la consulta diaria",
                new TextStyle(26, EngineColor.FromHex("#1B2430"))).Wrap = false;
            Label(row, "FechaText", Place.Box(128, 60, 1100, 28), $"{1 + i % 28} de marzo de 2026 · {20 + i % 40} min · Dra. Núñez",
                new TextStyle(20, EngineColor.FromHex("#5A6675"))).Wrap = false;
        }

        viewport.AddComponent<Scroller>().View = scroll;
    }

    /// <summary>Keeps the list moving, down to the end and back, so every frame lays out and draws fresh rows.</summary>
    private sealed class Scroller : Component
    {
        public ScrollView? View;
        private float _step = 37;

        protected override void EveryFrame()
        {
            if (View is null)
                return;
            var max = View.MaxOffset();
            if (View.Offset + _step > max || View.Offset + _step < 0)
                _step = -_step;
            View.Offset += _step;
        }
    }
}
