namespace Velumbra.Engine.UI.Animation;

/// <summary>
/// A move to <see cref="Target"/> taken when every condition holds (a transition without conditions is taken at
/// once). Taking it consumes the triggers it tests.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = [];

    internal AnimatorTransition(string target) => Target = target;

    public string Target { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public AnimatorTransition WhenTrigger(string trigger) => Add(new AnimatorCondition(ConditionKind.Trigger, trigger, 0));

    public AnimatorTransition WhenBool(string name, bool value) => Add(new AnimatorCondition(ConditionKind.BoolEquals, name, value ? 1 : 0));

    public AnimatorTransition WhenInt(string name, int value) => Add(new AnimatorCondition(ConditionKind.IntEquals, name, value));

    public AnimatorTransition WhenIntNot(string name, int value) => Add(new AnimatorCondition(ConditionKind.IntNotEquals, name, value));

    /// <summary>Only once the current state's tracks have reached their values (a title moving back and forth).</summary>
    public AnimatorTransition WhenFinished() => Add(new AnimatorCondition(ConditionKind.Finished, "", 0));

    private AnimatorTransition Add(AnimatorCondition c)
    {
        _conditions.Add(c);
        return this;
    }
}

public enum ConditionKind
{
    Trigger,
    BoolEquals,
    IntEquals,
    IntNotEquals,
    Finished,
}

public sealed record AnimatorCondition(ConditionKind Kind, string Parameter, int Value);
