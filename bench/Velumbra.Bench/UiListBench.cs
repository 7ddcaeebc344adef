using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Velumbra.Engine.Hosting;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Bench;

/// <summary>
/// Headless cost of a frame (layout, hit testing for hover, draw list) over a scroll view of 1,000 rows, each a
/// 96×96 thumbnail and two lines of text, at 1280×800, with culling and without; the list scrolls a little each frame.
/// </summary>
public sealed class UiListBench : IBench
{
    private const int Rows = 1000;
    private const float RowHeight = 112;
    // Enough frames for tiered compilation to settle: fewer leave its recompiles inside the p99.
    private const int WarmUp = 3000;

    public string Name => "ui-list";

    public string Description => "frame cost of a 1,000-row scroll view, headless, with and without culling (µs)";

    public int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
        Console.WriteLine($"ui-list: {Rows} rows (96x96 thumbnail, two text lines) in a scroll view at 1280x800, headless frame = input + layout + draw list; {frames} frames after {WarmUp} warm-up");
        Console.WriteLine($"{"culling",-8} {"median_us",10} {"p99_us",10} {"max_us",10} {"commands",9} {"alloc_B/frame",14}");
        var on = Measure(culling: true, frames);
        var off = Measure(culling: false, frames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"culling off / on, median: {off / on:0.0}x"));
        return 0;
    }

    private static double Measure(bool culling, int frames)
    {
        var host = new HeadlessHost(InertServices.Create(), 1.0 / 60);
        var ui = new UiSystem(host.Runtime, new FixedAdvanceMeasure(), new MemoryClipboard()) { Culling = culling };
        ui.SetScreen(1280, 800);
        var view = BuildList(host, new HeadlessTextures());
        ui.Input.Enqueue(new PointerMoved(640, 400));

        var samples = new List<double>(frames);
        long allocated = 0;
        for (var i = 0; i < WarmUp + frames; i++)
        {
            view.Offset = i * 7 % (Rows * RowHeight - 720);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Step();
            var elapsed = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            if (i < WarmUp)
                continue;
            samples.Add(elapsed);
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }

        var median = Percentiles.Of(samples, 0.5);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{(culling ? "on" : "off"),-8} {median,10:0.0} {Percentiles.Of(samples, 0.99),10:0.0} {samples.Max(),10:0.0} {ui.DrawList.Count,9} {allocated / frames,14}"));
        return median;
    }

    private static ScrollView BuildList(HeadlessHost host, HeadlessTextures textures)
    {
        var root = host.Runtime.Scenes.CreateLive("Bench").CreateObject("Canvas");
        var viewport = root.CreateChild("Lista");
        var vrt = viewport.AddComponent<RectTransform>();
        vrt.AnchorMin = new Vector2(0, 0);
        vrt.AnchorMax = new Vector2(1, 1);
        vrt.SizeDelta = new Vector2(0, -80);
        vrt.AnchoredPosition = new Vector2(0, 40);
        viewport.AddComponent<Image>().Color = Color.FromHex("#F4F5F7");
        var view = ScrollView.AddTo(viewport);
        var content = view.RequireContent;
        content.GetRequired<RectTransform>().SizeDelta = new Vector2(0, Rows * RowHeight);

        var thumbnail = textures.CreateEmpty();
        thumbnail.Resize(96, 96);
        var sprite = Sprite.Whole(thumbnail);
        for (var i = 0; i < Rows; i++)
        {
            var row = content.CreateChild($"Episodio{i}");
            Place(row, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, i * RowHeight), new Vector2(-16, RowHeight - 8), pivot: new Vector2(0.5f, 0));
            row.AddComponent<Image>().Color = Color.White;
            row.AddComponent<Button>();
            var thumb = row.CreateChild("Imagen");
            Place(thumb, Vector2.Zero, Vector2.Zero, new Vector2(8, 4), new Vector2(96, 96), Vector2.Zero);
            thumb.AddComponent<Image>().Sprite = sprite;
            AddText(row, "TituloText", 8, $"Episodio {i}: actualización en cardiología clínica", 24);
            AddText(row, "DescripcionText", 48, "Entrevista con especialistas sobre el manejo de la insuficiencia cardíaca", 18);
        }

        return view;
    }

    private static void AddText(Velumbra.Engine.Core.SceneObject row, string name, float y, string content, float size)
    {
        var o = row.CreateChild(name);
        Place(o, new Vector2(0, 0), new Vector2(1, 0), new Vector2(120, y), new Vector2(-136, 40), Vector2.Zero);
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
    }

    private static void Place(Velumbra.Engine.Core.SceneObject o, Vector2 min, Vector2 max, Vector2 pos, Vector2 size, Vector2 pivot)
    {
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
    }
}
