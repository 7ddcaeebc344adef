using System.Reflection;
using Velumbra.Engine.Scenes;
using Velumbra.Engine.Services;
using Velumbra.Engine.Tasks;
using Velumbra.Engine.Time;

namespace Velumbra.Engine.Core;

/// <summary>
/// The engine: scenes, their objects and components, the frame loop and the scheduler, all on one thread.
/// A frame runs: input, first runs, fixed ticks, every-frame callbacks, tasks and delayed calls, background loads,
/// drawing, then end-of-frame destruction and scene replacement.
/// </summary>
public sealed class Runtime
{
    private readonly IClock _clock;
    private readonly List<Action> _inputStages = [];
    private readonly List<Action> _drawStages = [];
    private readonly List<Exception> _frameErrors = [];
    private readonly Dictionary<Type, object> _features = [];
    private long _lastClockTicks;
    private long _fixedAccumulator;
    private long? _requestedFrameAt;
    private Action? _wake;
    private bool _afterIdleWait;

    public Runtime(IClock clock, EngineServices services)
    {
        _clock = clock;
        _lastClockTicks = clock.NowTicks;
        Services = services;
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        KeptScene = new Scene("(kept across loads)", this) { IsLive = true };
    }

    public EngineServices Services { get; }

    public SceneManager Scenes { get; }

    /// <summary>Length of a fixed-step tick, 0.02 s by default.</summary>
    public double FixedStep { get; set; } = 0.02;

    /// <summary>
    /// The longest frame the runtime will simulate; a stall beyond it is clamped so ticks do not pile up. A frame after
    /// the host's idle wait (<see cref="FollowsIdleWait"/>) takes the whole wait into its time, but no more ticks.
    /// </summary>
    public double MaxFrameSeconds { get; set; } = 0.25;

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Simulated time at the start of the current frame, in ticks.</summary>
    public long NowTicks { get; private set; }

    public double Time => Ticks.ToSeconds(NowTicks);

    public double DeltaTime { get; private set; }

    /// <summary>When true (headless tests) a component's exception fails the frame it was thrown in.</summary>
    public bool ThrowComponentErrors { get; set; }

    /// <summary>Raised after a scene has become live through a load.</summary>
    public event Action<Scene>? SceneActivated;

    public bool QuitRequested { get; private set; }

    internal Scene KeptScene { get; }

    internal Lifecycle Lifecycle { get; }

    internal Scheduler Scheduler { get; }

    public int RunningTaskCount => Scheduler.RunningTasks;

    /// <summary>
    /// Seconds of runtime time from this frame until the next task waiting a number of seconds (or delayed call) is
    /// due, 0 when one is already due; null when none waits on time. A host that slows its frames when nothing changes
    /// wakes for it, so a timed wait does not end late.
    /// </summary>
    public double? SecondsToNextTimedWait()
    {
        var at = Scheduler.NextTimedTicks();
        if (_requestedFrameAt is { } requested && (at is null || requested < at))
            at = requested;
        return at is { } due ? Math.Max(0, Ticks.ToSeconds(due - NowTicks)) : null;
    }

    /// <summary>
    /// True while a task waits on a condition that nothing signals (tested once per frame), or a scene loads in the
    /// background: a host that idles must keep running frames, since nothing else tells when they hold.
    /// </summary>
    public bool HasPolledWaits => Scheduler.HasPolledWaits || Scenes.HasBackgroundLoads;

    /// <summary>
    /// Asks for a frame as soon as it can run: a worker's result is ready, a message came, a player's state changed.
    /// Safe on any thread; a host blocked in its idle wait wakes at once (see <see cref="OnWake"/>).
    /// </summary>
    public void Wake() => Volatile.Read(ref _wake)?.Invoke();

    /// <summary>How the host is woken from its idle wait by <see cref="Wake"/>; called on the waking thread.</summary>
    public void OnWake(Action? wake) => Volatile.Write(ref _wake, wake);

    /// <summary>
    /// Tells the runtime that the host has just waited on purpose (nothing to do): the next frame's time spans the
    /// whole wait, so a timed wait or requested frame it slept for is due, while fixed ticks still run for at most
    /// <see cref="MaxFrameSeconds"/>.
    /// </summary>
    public void FollowsIdleWait() => _afterIdleWait = true;

    /// <summary>
    /// Asks the host for a frame <paramref name="seconds"/> from now, for a change that only time brings (a clock's
    /// next second): a host idling in its event wait wakes for it as for a timed wait. Main thread only.
    /// </summary>
    public void RequestFrameIn(double seconds)
    {
        var at = NowTicks + Ticks.FromSeconds(Math.Max(0, seconds));
        if (_requestedFrameAt is not { } pending || at < pending)
            _requestedFrameAt = at;
    }

    /// <summary>The live scenes: the loaded ones and the one holding objects kept across loads.</summary>
    public IEnumerable<Scene> LiveScenes => Scenes.Loaded.Append(KeptScene);

    /// <summary>Registers an app-level service (settings, probes, players) that components reach by type.</summary>
    public void AddFeature<T>(T feature) where T : class => _features[typeof(T)] = feature;

    /// <summary>The app-level service registered as <typeparamref name="T"/>.</summary>
    public T Feature<T>() where T : class =>
        _features.TryGetValue(typeof(T), out var f)
            ? (T)f
            : throw new InvalidOperationException($"No {typeof(T).Name} is registered on the runtime; the host registers it with AddFeature at start.");

    public bool HasFeature<T>() where T : class => _features.ContainsKey(typeof(T));

    /// <summary>Adds work to the input stage (first in a frame): hit testing, the scripted driver.</summary>
    public void AddInputStage(Action stage) => _inputStages.Add(stage);

    /// <summary>Adds work to the drawing stage, after tasks and loads.</summary>
    public void AddDrawStage(Action stage) => _drawStages.Add(stage);

    /// <summary>The first component of type <typeparamref name="T"/> on an active object of a live scene, or null.</summary>
    public T? FindInstance<T>() where T : class
    {
        foreach (var scene in LiveScenes)
            foreach (var root in scene.Roots)
            {
                var found = FindIn<T>(root);
                if (found != null)
                    return found;
            }

        return null;
    }

    /// <summary>Runs one frame at the clock's current time.</summary>
    public void Frame()
    {
        var clockNow = _clock.NowTicks;
        var longest = Ticks.FromSeconds(MaxFrameSeconds);
        var delta = Math.Clamp(clockNow - _lastClockTicks, 0, _afterIdleWait ? long.MaxValue : longest);
        _afterIdleWait = false;
        _lastClockTicks = clockNow;
        NowTicks += delta;
        DeltaTime = Ticks.ToSeconds(delta);
        FrameCount++;
        if (_requestedFrameAt <= NowTicks)
            _requestedFrameAt = null;

        foreach (var stage in _inputStages)
            Guard(null, "input", stage);

        foreach (var c in Lifecycle.TakePendingFirstRuns())
        {
            if (c.IsGone || c.HasRun)
                continue;
            if (!c.IsActiveAndEnabled)
            {
                Lifecycle.RequeueFirstRun(c);
                continue;
            }

            c.HasRun = true;
            Guard(c, nameof(Component.FirstRun), c.FirstRun);
        }

        RunFixedTicks(Math.Min(delta, longest));

        var updaters = Lifecycle.Updaters;
        for (int i = 0, n = updaters.Count; i < n; i++)
        {
            var c = updaters[i];
            if (c.HasRun && c.IsLiveEnabled && !c.IsGone)
                Guard(c, nameof(Component.EveryFrame), c.EveryFrame);
        }

        Scheduler.ResumeDue();
        Scenes.AdvanceBackgroundLoads();

        foreach (var stage in _drawStages)
            Guard(null, "draw", stage);

        Lifecycle.DestroyPending();
        Scenes.ApplyPendingReplacement();
        Lifecycle.CompactLists();

        if (ThrowComponentErrors && _frameErrors.Count > 0)
        {
            var errors = _frameErrors.ToArray();
            _frameErrors.Clear();
            throw new AggregateException($"A component failed during frame {FrameCount} (t = {Time:0.###} s).", errors);
        }

        _frameErrors.Clear();
    }

    /// <summary>Runs the app-quit callbacks of every live component; the host then closes.</summary>
    public void Quit()
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        foreach (var scene in LiveScenes.ToArray())
            foreach (var o in scene.AllObjects().ToArray())
                foreach (var c in o.Components.ToArray())
                    if (c.WasCreated && !c.IsGone)
                        Guard(c, nameof(Component.AppQuit), c.AppQuit);
    }

    internal void Guard(Component? c, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            ReportError(ex is TargetInvocationException { InnerException: { } inner } ? inner : ex, c is null ? what : $"{c} {what}");
        }
    }

    internal void ReportError(Exception ex, string where)
    {
        _frameErrors.Add(ex);
        Services.Log.Error($"{ex.GetType().Name} in {where}: {ex.Message}");
    }

    internal void OnSceneActivated(Scene scene) => SceneActivated?.Invoke(scene);

    private void RunFixedTicks(long delta)
    {
        var step = Ticks.FromSeconds(FixedStep);
        _fixedAccumulator += delta;
        while (_fixedAccumulator >= step)
        {
            _fixedAccumulator -= step;
            var tickers = Lifecycle.FixedTickers;
            for (int i = 0, n = tickers.Count; i < n; i++)
            {
                var c = tickers[i];
                if (c.HasRun && c.IsLiveEnabled && !c.IsGone)
                    Guard(c, nameof(Component.FixedTick), () => c.FixedTick(FixedStep));
            }
        }
    }

    private static T? FindIn<T>(SceneObject o) where T : class
    {
        if (!o.ActiveSelf || o.IsDestroyed)
            return null;
        foreach (var c in o.Components)
            if (c is T t)
                return t;
        foreach (var child in o.Children)
        {
            var found = FindIn<T>(child);
            if (found != null)
                return found;
        }

        return null;
    }
}
