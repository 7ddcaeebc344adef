using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Velumbra.Engine.Scenes;

namespace Velumbra.Engine.Core;

/// <summary>Runs component callbacks as objects become live, active, inactive and destroyed.</summary>
internal sealed class Lifecycle(Runtime runtime)
{
    private static readonly ConcurrentDictionary<(Type, string), bool> OverridesByType = new();

    private readonly List<Component> _updaters = [];
    private readonly List<Component> _fixedTickers = [];
    private readonly List<Component> _pendingFirstRun = [];
    private readonly List<SceneObject> _toDestroy = [];
    private bool _listsDirty;

    public IReadOnlyList<Component> Updaters => _updaters;

    public IReadOnlyList<Component> FixedTickers => _fixedTickers;

    public void ComponentAdded(Component c)
    {
        var o = c.Owner;
        if (o.Scene.IsLive && o.ActiveInHierarchy && !o.IsDestroyed)
            Wake(c);
    }

    public void ActivationChanged(SceneObject o, bool active)
    {
        if (!o.Scene.IsLive)
            return;
        // A list's rows shown and hidden by the thousand call nothing: their flags are set without a snapshot.
        if (Silent(o, active))
            SetLive(o, active);
        else if (active)
            ActivateTree(o);
        else
            DeactivateTree(o);
    }

    /// <summary>Whether showing or hiding the subtree calls nothing: each component was created and has no callback for it.</summary>
    private static bool Silent(SceneObject o, bool active)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (active ? !c.WasCreated || (c.HasOnEnabled && c.Enabled && !c.IsLiveEnabled) : c.HasOnDisabled && c.IsLiveEnabled)
                return false;
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            if ((!active || (children[i].ActiveSelf && !children[i].IsDestroyed)) && !Silent(children[i], active))
                return false;
        return true;
    }

    /// <summary>What <see cref="ActivateTree"/> or <see cref="DeactivateTree"/> does to a <see cref="Silent"/> subtree.</summary>
    private void SetLive(SceneObject o, bool active)
    {
        if (active && (!o.ActiveSelf || o.IsDestroyed))
            return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (active && c.Enabled && !c.IsLiveEnabled)
            {
                c.IsLiveEnabled = true;
                if (!c.HasRun)
                    QueueFirstRun(c);
            }
            else if (!active)
                c.IsLiveEnabled = false;
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            SetLive(children[i], active);
    }

    public void ComponentEnabledChanged(Component c)
    {
        var o = c.Owner;
        if (!o.Scene.IsLive || !o.ActiveInHierarchy || o.IsDestroyed || !c.WasCreated)
            return;
        if (c.Enabled && !c.IsLiveEnabled)
            Enable(c);
        else if (!c.Enabled && c.IsLiveEnabled)
            Disable(c);
    }

    /// <summary>A subtree was attached to a parent (a clone): wake it if the parent is live and active.</summary>
    public void SubtreeAttached(SceneObject o)
    {
        if (o.Scene.IsLive && o.ActiveInHierarchy)
            ActivateTree(o);
    }

    public void ActivateScene(Scene scene)
    {
        scene.IsLive = true;
        foreach (var root in scene.Roots.ToArray())
            if (root.ActiveSelf)
                ActivateTree(root);
    }

    public void MarkForDestroy(SceneObject o)
    {
        if (o.IsDestroyed)
            return;
        foreach (var d in o.SelfAndDescendants())
            d.IsDestroyed = true;
        _toDestroy.Add(o);
    }

    public void MoveToKept(SceneObject o)
    {
        if (o.Scene == runtime.KeptScene)
            return;
        o.Scene.RemoveRoot(o);
        o.MoveToScene(runtime.KeptScene);
        runtime.KeptScene.AddRoot(o);
    }

    /// <summary>Destroys every object asked for during the frame, with its subtree.</summary>
    public void DestroyPending()
    {
        while (_toDestroy.Count > 0)
        {
            var batch = _toDestroy.ToArray();
            _toDestroy.Clear();
            foreach (var o in batch)
                DestroyNow(o);
        }
    }

    /// <summary>Destroys a whole scene at once (scene replacement).</summary>
    public void DestroyScene(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
        {
            foreach (var d in root.SelfAndDescendants())
                d.IsDestroyed = true;
            DestroyNow(root);
        }

        scene.IsLive = false;
    }

    public List<Component> TakePendingFirstRuns()
    {
        var batch = new List<Component>(_pendingFirstRun);
        _pendingFirstRun.Clear();
        foreach (var c in batch)
            c.IsPendingFirstRun = false;
        return batch;
    }

    public void RequeueFirstRun(Component c) => QueueFirstRun(c);

    public void CompactLists()
    {
        if (!_listsDirty)
            return;
        _updaters.RemoveAll(static c => c.IsGone);
        _fixedTickers.RemoveAll(static c => c.IsGone);
        _listsDirty = false;
    }

    private void ActivateTree(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
            return;
        foreach (var c in o.Components.ToArray())
        {
            if (!c.WasCreated)
                Wake(c);
            else if (c.Enabled && !c.IsLiveEnabled)
                Enable(c);
        }

        foreach (var child in o.Children.ToArray())
            ActivateTree(child);
    }

    private void DeactivateTree(SceneObject o)
    {
        foreach (var d in o.SelfAndDescendants())
            foreach (var c in d.Components.ToArray())
                if (c.IsLiveEnabled)
                    Disable(c);
    }

    private void Wake(Component c)
    {
        c.WasCreated = true;
        c.HasOnEnabled = Overrides(c, nameof(Component.OnEnabled));
        c.HasOnDisabled = Overrides(c, nameof(Component.OnDisabled));
        if (Overrides(c, nameof(Component.EveryFrame)))
            _updaters.Add(c);
        if (Overrides(c, nameof(Component.FixedTick)))
            _fixedTickers.Add(c);
        runtime.Guard(c, nameof(Component.Created), c.Created);
        if (c.Enabled && c.Owner.ActiveInHierarchy && !c.Owner.IsDestroyed && !c.IsLiveEnabled)
            Enable(c);
    }

    private void Enable(Component c)
    {
        c.IsLiveEnabled = true;
        runtime.Guard(c, nameof(Component.OnEnabled), c.OnEnabled);
        if (!c.HasRun)
            QueueFirstRun(c);
    }

    // A flag rather than a list search: a build that enables thousands of components in one frame stays linear.
    private void QueueFirstRun(Component c)
    {
        if (c.IsPendingFirstRun)
            return;
        c.IsPendingFirstRun = true;
        _pendingFirstRun.Add(c);
    }

    private void Disable(Component c)
    {
        c.IsLiveEnabled = false;
        runtime.Guard(c, nameof(Component.OnDisabled), c.OnDisabled);
    }

    private void DestroyNow(SceneObject root)
    {
        foreach (var o in root.SelfAndDescendants().ToArray())
            foreach (var c in o.Components)
            {
                if (c.IsGone)
                    continue;
                if (c.IsLiveEnabled)
                    Disable(c);
                if (c.WasCreated)
                    runtime.Guard(c, nameof(Component.Destroyed), c.Destroyed);
                runtime.Scheduler.Forget(c);
                c.IsGone = true;
                runtime.Guard(c, nameof(Component.Gone), c.Gone);
                _listsDirty = true;
            }

        root.DetachForDestroy();
    }

    private static bool Overrides(Component c, string method) =>
        OverridesByType.TryGetValue((c.GetType(), method), out var overrides)
            ? overrides
            : OverridesByType[(c.GetType(), method)] = IsOverridden(c.GetType(), method);

    private static bool IsOverridden([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, method == nameof(Component.FixedTick) ? [typeof(double)] : Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
