using Velumbra.Engine.Scenes;

namespace Velumbra.Engine.Core;

/// <summary>
/// A node of a scene: a name, ordered children, components and a shown/hidden state. Moving children takes effect at
/// once; destruction at the end of the frame.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    // Scene objects change on the main thread only.
    private static int OrderStamp;
    private int _orderMark;

    internal SceneObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
    }

    public string Name { get; set; }

    public Scene Scene { get; internal set; }

    public Runtime Runtime => Scene.Runtime;

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>True once destruction has been asked for; the object leaves its parent at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    public string Path => Parent is null ? Name : $"{Parent.Path}/{Name}";

    public SceneObject CreateChild(string name)
    {
        var child = new SceneObject(name, Scene);
        child.Parent = this;
        _children.Add(child);
        return child;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        Runtime.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t)
                return t;
        return null;
    }

    public T GetRequired<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Path}' has no {typeof(T).Name}.");

    public IEnumerable<T> GetComponents<T>() where T : class => _components.OfType<T>();

    /// <summary>Shows (true) or hides (false) the object and, with it, its subtree.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (wasActive != ActiveInHierarchy)
            Runtime.Lifecycle.ActivationChanged(this, ActiveInHierarchy);
    }

    /// <summary>A direct child by name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name)
                return c;
        return null;
    }

    /// <summary>Moves this object under <paramref name="parent"/> (as its last child) at once; null makes it a root.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent)
            return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this)
                throw new InvalidOperationException($"'{Path}' cannot be moved under its own descendant '{parent!.Path}'.");

        var wasActive = ActiveInHierarchy;
        if (Parent is null)
            Scene.RemoveRoot(this);
        else
            Parent._children.Remove(this);

        Parent = parent;
        if (parent is null)
            Scene.AddRoot(this);
        else
        {
            parent._children.Add(this);
            if (parent.Scene != Scene)
                MoveToScene(parent.Scene);
        }

        if (wasActive != ActiveInHierarchy)
            Runtime.Lifecycle.ActivationChanged(this, ActiveInHierarchy);
    }

    /// <summary>Moves every child of this object under <paramref name="parent"/> at once, keeping their order.</summary>
    public void MoveChildrenTo(SceneObject parent)
    {
        foreach (var child in _children.ToArray())
            child.SetParent(parent);
    }

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public void Destroy() => Runtime.Lifecycle.MarkForDestroy(this);

    /// <summary>Keeps this object (made a root) alive across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (Parent != null)
            SetParent(null);
        Runtime.Lifecycle.MoveToKept(this);
    }

    /// <summary>Clones this object's tree as the last child of <paramref name="parent"/>; see <see cref="Cloner"/>.</summary>
    public SceneObject CloneUnder(SceneObject parent) => Cloner.Clone(this, parent);

    /// <summary>Every object of the subtree, this one first, depth-first in child order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        var stack = new Stack<SceneObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (var i = o._children.Count - 1; i >= 0; i--)
                stack.Push(o._children[i]);
        }
    }

    internal void MoveToScene(Scene scene)
    {
        foreach (var o in SelfAndDescendants())
            o.Scene = scene;
    }

    internal void DetachForDestroy()
    {
        if (Parent is null)
            Scene.RemoveRoot(this);
        else
            Parent._children.Remove(this);
        Parent = null;
    }

    /// <summary>Moves the object to position <paramref name="index"/> among its parent's children (clamped to them).</summary>
    public void SetSiblingIndex(int index)
    {
        var siblings = Parent?._children
            ?? throw new InvalidOperationException($"'{Path}' is a scene root; only a child has a place among siblings.");
        // Searched from the end: an object just cloned or added is the last child.
        siblings.RemoveAt(siblings.LastIndexOf(this));
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    /// <summary>
    /// Puts <paramref name="first"/>, children of this object, at the front in that order, at once; the other children
    /// follow in their present order. Linear in the children, where moving each with <see cref="SetSiblingIndex"/> is not.
    /// </summary>
    public void SetChildOrder(IReadOnlyList<SceneObject> first)
    {
        // A stamp rather than a set: a list of ten thousand rows is ordered on every keystroke of a search.
        var stamp = ++OrderStamp;
        foreach (var child in first)
        {
            if (child.Parent != this || child._orderMark == stamp)
                throw new ArgumentException($"'{child.Path}' is not a child of '{Path}' or is given twice; pass each child of this object at most once.", nameof(first));
            child._orderMark = stamp;
        }

        List<SceneObject> rest = first.Count == _children.Count ? [] : [.. _children.Where(c => c._orderMark != stamp)];
        _children.Clear();
        _children.AddRange(first);
        _children.AddRange(rest);
    }

    internal void AddExistingChild(SceneObject child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    internal void AttachCloned(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void SetActiveSilently(bool active) => _activeSelf = active;

    public override string ToString() => Path;
}
