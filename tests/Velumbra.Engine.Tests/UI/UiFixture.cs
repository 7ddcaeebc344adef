using System.Numerics;
using Velumbra.Engine.Core;
using Velumbra.Engine.Hosting;
using Velumbra.Engine.Scenes;
using Velumbra.Engine.Tests.Support;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Layout;

namespace Velumbra.Engine.Tests.UI;

/// <summary>A headless host on a manual clock with a UI at 1280×800 (scale 1) measuring text at half the size per character.</summary>
internal sealed class UiFixture
{
    public UiFixture(float width = 1280, float height = 800)
    {
        Host = EngineFixture.Host(frameSeconds: 0.1);
        Ui = new UiSystem(Host.Runtime, new FixedAdvanceMeasure(), Clipboard);
        Ui.SetScreen(width, height);
        Scene = Host.LiveScene("Test");
        Root = Scene.CreateObject("Canvas");
    }

    public HeadlessHost Host { get; }

    public UiSystem Ui { get; }

    public MemoryClipboard Clipboard { get; } = new();

    public Scene Scene { get; }

    public SceneObject Root { get; }

    /// <summary>A child placed by its top-left corner and size, in reference units.</summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h) =>
        LayoutKit.Node(parent, name, Place.Box(x, y, w, h));

    public void Send(params InputEvent[] events)
    {
        foreach (var e in events)
            Ui.Input.Enqueue(e);
        Host.Step();
    }

    public void Click(float x, float y) => Send(new PointerMoved(x, y), new PointerPressed(x, y), new PointerReleased(x, y));

    public void Click(SceneObject o)
    {
        var r = Ui.WorldRect(o);
        Click(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public void Type(string text) => Send(new TextTyped(text));

    public void Key(Key key, bool shift = false, bool control = false) => Send(new KeyPressed(key, shift, control));

    public IEnumerable<DrawText> Texts => Ui.DrawList.OfType<DrawText>();
}

/// <summary>A component that writes the pointer events it receives into a journal.</summary>
internal sealed class PointerProbe : Component
{
    public List<string> Journal = [];

    public override void OnPointerDown(PointerEvent e) => Journal.Add($"down {e.X:0},{e.Y:0}");

    public override void OnPointerUp(PointerEvent e) => Journal.Add($"up {e.X:0},{e.Y:0}");
}
