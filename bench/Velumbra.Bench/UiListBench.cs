using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Velumbra.Engine.Hosting;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;
using static Velumbra.Engine.UI.Kit.LayoutKit;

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
        var listPlace = Place.Fill with { Position = new Vector2(0, 40), Size = new Vector2(0, -80) };
        var viewport = Panel(root, "Lista", listPlace, new Surface(Color.FromHex("#F4F5F7")));
        var view = ScrollView.AddTo(viewport);
        var content = view.RequireContent;
        content.GetRequired<RectTransform>().SizeDelta = new Vector2(0, Rows * RowHeight);

        var thumbnail = textures.CreateEmpty();
        thumbnail.Resize(96, 96);
        var sprite = Sprite.Whole(thumbnail);
        var text = new TextStyle(24, Color.Black);
        for (var i = 0; i < Rows; i++)
        {
            // Across the list less 16, one row high, from the top.
            var rowPlace = Place.TopRow(RowHeight - 8) with { Pivot = new Vector2(0.5f, 0), Position = new Vector2(0, i * RowHeight), Size = new Vector2(-16, RowHeight - 8) };
            var row = Panel(content, $"Episodio{i}", rowPlace, new Surface(Color.White));
            row.AddComponent<Button>();
            Picture(row, "Imagen", Place.Box(8, 4, 96, 96), sprite, keepAspect: false);
            Label(row, "TituloText", TextLine(8), $"Episodio {i}: actualización en cardiología clínica", text);
            Label(row, "DescripcionText", TextLine(48), "Entrevista con especialistas sobre el manejo de la insuficiencia cardíaca", text.Sized(18));
        }

        return view;
    }

    /// <summary>A line right of the thumbnail, across the row.</summary>
    private static Place TextLine(float y) => Place.TopRow(40) with { Position = new Vector2(120, y), Size = new Vector2(-136, 40) };
}
