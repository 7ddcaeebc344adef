using Velumbra.Engine.Core;

namespace Velumbra.Engine.UI.Animation;

/// <summary>
/// An animation controller: named parameters (trigger, boolean, integer) that drive the transitions between the named
/// states of its controller.
/// </summary>
public sealed class Animator : Component
{
    [Serialized] private Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    [Serialized] private Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    [Serialized] private List<string> _triggers = [];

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
}
