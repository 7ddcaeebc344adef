namespace Velumbra.Engine.UI.Animation;

/// <summary>
/// The definition an <see cref="Animator"/> runs: layers of named states and transitions, built in code once and
/// shared by every animator (and clone) that uses it. Each layer is in exactly one state at a time.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorLayer> _layers = [];

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    public AnimatorLayer AddLayer(string name = "Base")
    {
        var layer = new AnimatorLayer(name);
        _layers.Add(layer);
        return layer;
    }
}

/// <summary>
/// A layer: its states (the first added is where it starts, its values applied at once), and "any state" transitions
/// tested before the current state's own, from whatever state the layer is in (except their own target).
/// </summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = [];
    private readonly List<AnimatorTransition> _fromAny = [];

    internal AnimatorLayer(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => _states;

    public IReadOnlyList<AnimatorTransition> FromAnyStateTransitions => _fromAny;

    public AnimatorState DefaultState => _states.Count > 0 ? _states[0] : throw new InvalidOperationException($"The animator layer '{Name}' has no states; add one with AddState.");

    public AnimatorState AddState(string name, float duration = 0.25f, Ease ease = Ease.OutCubic)
    {
        if (_states.Any(s => s.Name == name))
            throw new ArgumentException($"The layer '{Name}' already has a state named '{name}'.", nameof(name));
        var state = new AnimatorState(name, duration, ease);
        _states.Add(state);
        return state;
    }

    public AnimatorTransition FromAnyState(string target)
    {
        var t = new AnimatorTransition(target);
        _fromAny.Add(t);
        return t;
    }

    public AnimatorState State(string name) =>
        _states.FirstOrDefault(s => s.Name == name) ?? throw new InvalidOperationException($"The layer '{Name}' has no state named '{name}'; its states are: {string.Join(", ", _states.Select(s => s.Name))}.");
}
