using System.Diagnostics;
using Velumbra.Engine.Core;
using Velumbra.Engine.Hosting;
using Velumbra.Engine.Scenes;
using Velumbra.Engine.Services;
using Velumbra.Engine.Services.Desktop;
using Velumbra.Engine.UI.Animation;

namespace Velumbra.Tests.Support;

/// <summary>
/// A live scene on the headless host at 0.1 s frames, with a settable local date and the real URL opener whose
/// process start is recorded instead of run.
/// </summary>
public sealed class ScreenBench
{
    public ScreenBench(DateTime? date = null)
    {
        Date.Now = date ?? Date.Now;
        var log = OpenerLog;
        Host = new HeadlessHost(InertServices.Create() with
        {
            Log = log,
            LocalDate = Date,
            UrlOpener = new SystemUrlOpener(log, Started.Add),
        }, frameSeconds: 0.1);
        Scene = Host.Runtime.Scenes.CreateLive("Main");
    }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    public AppHarness.FixedDate Date { get; } = new();

    public List<ProcessStartInfo> Started { get; } = [];

    /// <summary>What the URL opener logged (it is built before the host wraps the log).</summary>
    public MemoryLog OpenerLog { get; } = new();

    /// <summary>An animator on <paramref name="o"/> whose one layer has the given states, each entered by its trigger.</summary>
    public static Animator TriggeredStates(SceneObject o, params string[] states)
    {
        var controller = new AnimatorController();
        var layer = controller.AddLayer();
        layer.AddState("Inicio", 0);
        foreach (var s in states)
        {
            layer.AddState(s, 0);
            layer.FromAnyState(s).WhenTrigger(s);
        }

        var animator = o.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }
}
