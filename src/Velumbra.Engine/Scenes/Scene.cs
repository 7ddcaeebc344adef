using Velumbra.Engine.Core;

namespace Velumbra.Engine.Scenes;

/// <summary>
/// A set of root objects. A scene built by its layout is not live until activated: until then its components get no
/// callbacks and lookups do not see it.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name, Runtime runtime)
    {
        Name = name;
        Runtime = runtime;
    }

    public string Name { get; }

    public Runtime Runtime { get; }

    public bool IsLive { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public SceneObject CreateObject(string name)
    {
        var o = new SceneObject(name, this);
        _roots.Add(o);
        return o;
    }

    /// <summary>Every object of the scene, depth-first in child order.</summary>
    public IEnumerable<SceneObject> AllObjects() => _roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    public override string ToString() => Name;
}
