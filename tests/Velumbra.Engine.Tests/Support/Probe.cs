/*
 * Gives tests a component whose lifecycle callbacks, pings and coroutine steps become lines of
 * text, so a test can assert their order. Probes given the same Journal list write to one
 * sequence, told apart by Tag; without a Journal nothing is recorded.
 */
using Velumbra.Engine.Core;
using Velumbra.Engine.Tasks;

namespace Velumbra.Engine.Tests.Support;

/// <summary>A component that records its callbacks into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string>? Journal;
    public string Tag = "";
    public SceneObject? Target;
    public Probe? Partner;
    public List<SceneObject> Items = [];

    private void Note(string what) => Journal?.Add(Tag == "" ? what : $"{Tag}.{what}");

    protected internal override void Created() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void FirstRun() => Note("first");
    protected internal override void EveryFrame() => Note("frame");
    protected internal override void FixedTick(double step) => Note($"fixed {step}");
    protected internal override void Destroyed() => Note("destroyed");
    protected internal override void AppQuit() => Note("quit");

    public void Ping() => Note("ping");

    /// <summary>
    /// Being an iterator, it notes "step 0" only when first advanced, not when called. Each later
    /// note is written on resuming after a wait, with the frame count of that moment.
    /// </summary>
    public IEnumerable<Wait?> Steps(params Wait?[] waits)
    {
        Note("step 0");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            Note($"step {i + 1} @ {Runtime.FrameCount}");
        }
    }
}
