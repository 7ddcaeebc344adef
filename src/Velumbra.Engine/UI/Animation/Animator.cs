using System.Numerics;
using Velumbra.Engine.Core;

namespace Velumbra.Engine.UI.Animation;

/// <summary>
/// An animation controller: named parameters (trigger, boolean, integer) that drive the transitions between the named
/// states of its <see cref="Controller"/>. Each frame, per layer, the first transition whose conditions hold is taken
/// (any-state transitions first); the entered state's tracks then ease from the values they had at that moment.
/// An animator hidden and shown again starts over from its layers' first states (its parameters are kept).
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The states and transitions to run; without one the animator only keeps its parameters.</summary>
    public AnimatorController? Controller;
    [Serialized] private Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    [Serialized] private Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    [Serialized] private List<string> _triggers = [];
    private LayerRun[]? _runs;
    private AnimatorController? _runsFor;

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    public void SetInteger(string name, int value) => _ints[name] = value;

    public int GetInteger(string name) => _ints.GetValueOrDefault(name);

    /// <summary>Sets a trigger; it stays set until a transition consumes it.</summary>
    public void SetTrigger(string name)
    {
        if (!_triggers.Contains(name))
            _triggers.Add(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>The state layer <paramref name="layer"/> is in (its default state until the first transition).</summary>
    public string CurrentStateName(int layer = 0) => Run(layer).State.Name;

    /// <summary>True while the current state's tracks are still easing towards their values.</summary>
    public bool IsInTransition(int layer = 0) => !Run(layer).Finished;

    /// <summary>Hidden, the animator forgets where it was: shown again, each layer starts from its first state, with no trigger pending.</summary>
    protected internal override void OnDisabled()
    {
        _runs = null;
        _triggers.Clear();
    }

    protected internal override void EveryFrame()
    {
        if (Controller is null)
            return;
        foreach (var run in Runs())
        {
            if (FirstReady(run) is { } transition)
            {
                foreach (var c in transition.Conditions)
                    if (c.Kind == ConditionKind.Trigger)
                        _triggers.Remove(c.Parameter);
                Enter(run, run.Layer.State(transition.Target), snap: false);
            }

            // A frame after an idle wait spans the whole wait: an animation it starts moves on no more than after a stall.
            Advance(run, (float)Math.Min(Runtime.DeltaTime, Runtime.MaxFrameSeconds));
        }
    }

    private LayerRun Run(int layer)
    {
        var runs = Runs();
        if (layer < 0 || layer >= runs.Length)
            throw new ArgumentOutOfRangeException(nameof(layer), $"The animator on '{Owner.Path}' has {runs.Length} layer(s); ask for one from 0 to {runs.Length - 1}.");
        return runs[layer];
    }

    private LayerRun[] Runs()
    {
        var controller = Controller ?? throw new InvalidOperationException($"The animator on '{Owner.Path}' has no controller; set Animator.Controller in the layout.");
        if (_runs is null || _runsFor != controller)
        {
            _runsFor = controller;
            _runs = controller.Layers.Select(l => new LayerRun(l, l.DefaultState)).ToArray();
            foreach (var run in _runs)
                Enter(run, run.State, snap: true);
        }

        return _runs;
    }

    private AnimatorTransition? FirstReady(LayerRun run)
    {
        foreach (var t in run.Layer.FromAnyStateTransitions)
            if (t.Target != run.State.Name && Holds(t, run))
                return t;
        foreach (var t in run.State.Transitions)
            if (Holds(t, run))
                return t;
        return null;
    }

    private bool Holds(AnimatorTransition t, LayerRun run)
    {
        foreach (var c in t.Conditions)
        {
            var ok = c.Kind switch
            {
                ConditionKind.Trigger => _triggers.Contains(c.Parameter),
                ConditionKind.BoolEquals => GetBool(c.Parameter) == (c.Value != 0),
                ConditionKind.IntEquals => GetInteger(c.Parameter) == c.Value,
                ConditionKind.IntNotEquals => GetInteger(c.Parameter) != c.Value,
                _ => run.Finished,
            };
            if (!ok)
                return false;
        }

        return true;
    }

    private void Enter(LayerRun run, AnimatorState state, bool snap)
    {
        run.State = state;
        run.Elapsed = 0;
        run.Finished = false;
        var tracks = state.Tracks;
        run.Targets = new SceneObject[tracks.Count];
        run.Starts = new Vector2[tracks.Count];
        for (var i = 0; i < tracks.Count; i++)
        {
            run.Targets[i] = Resolve(tracks[i].Path);
            run.Starts[i] = tracks[i].Read(run.Targets[i]);
        }

        Advance(run, snap ? float.PositiveInfinity : 0);
    }

    private static void Advance(LayerRun run, float dt)
    {
        if (run.Finished)
            return;
        run.Elapsed += dt;
        var state = run.State;
        var t = state.Duration <= 0 ? 1f : Math.Min(1f, run.Elapsed / state.Duration);
        var k = Easing.Apply(state.Ease, t);
        var finished = t >= 1f;
        for (var i = 0; i < state.Tracks.Count; i++)
            state.Tracks[i].Apply(run.Targets[i], run.Starts[i], k, finished);
        run.Finished = finished;
    }

    private SceneObject Resolve(string path)
    {
        var o = Owner;
        if (path.Length == 0)
            return o;
        foreach (var segment in path.Split('/'))
        {
            var next = segment.StartsWith('#') && int.TryParse(segment.AsSpan(1), out var k)
                ? (k >= 0 && k < o.Children.Count ? o.Children[k] : null)
                : o.FindChild(segment);
            o = next ?? throw new InvalidOperationException($"The animator on '{Owner.Path}' animates '{path}', but '{o.Path}' has no child '{segment}'.");
        }

        return o;
    }

    private sealed class LayerRun(AnimatorLayer layer, AnimatorState state)
    {
        public AnimatorLayer Layer { get; } = layer;
        public AnimatorState State { get; set; } = state;
        public float Elapsed { get; set; }
        public bool Finished { get; set; }
        public SceneObject[] Targets { get; set; } = [];
        public Vector2[] Starts { get; set; } = [];
    }
}
