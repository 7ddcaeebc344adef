using Velumbra.Engine.Core;

namespace Velumbra.Engine.Scenes;

/// <summary>
/// Named layouts registered in code, the loaded scenes and the loads in progress. A replacement takes effect at the end
/// of a frame: every loaded scene is destroyed (objects kept across loads survive) and the new one becomes live.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Action<Scene>> _layouts = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = [];
    private readonly List<SceneLoadOperation> _background = [];
    private string? _pendingName;
    private SceneLoadOperation? _pendingOperation;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>The name of the first loaded scene, or null before any load.</summary>
    public string? ActiveName => _loaded.Count > 0 ? _loaded[0].Name : null;

    public void Register(string name, Action<Scene> layout) => _layouts[name] = layout;

    public bool IsRegistered(string name) => _layouts.ContainsKey(name);

    /// <summary>Replaces the loaded scenes with <paramref name="name"/> at the end of this frame.</summary>
    public void Load(string name)
    {
        RequireLayout(name);
        _pendingName = name;
        _pendingOperation = null;
    }

    /// <summary>Loads <paramref name="name"/> in the background, its activation held back until allowed.</summary>
    public SceneLoadOperation LoadInBackground(string name)
    {
        RequireLayout(name);
        var op = new SceneLoadOperation(name);
        _background.Add(op);
        return op;
    }

    /// <summary>Builds and activates <paramref name="name"/> right now, replacing the loaded scenes (hosts and tests).</summary>
    public Scene LoadNow(string name)
    {
        RequireLayout(name);
        return Replace(Build(name));
    }

    /// <summary>Adds an empty live scene beside the loaded ones, for fixtures built in code.</summary>
    public Scene CreateLive(string name)
    {
        var scene = new Scene(name, _runtime);
        _loaded.Add(scene);
        _runtime.Lifecycle.ActivateScene(scene);
        return scene;
    }

    /// <summary>Creates a scene that is not live; <see cref="Activate"/> makes it live beside the loaded ones.</summary>
    public Scene CreateDormant(string name) => new(name, _runtime);

    public void Activate(Scene scene)
    {
        if (scene.IsLive)
            return;
        _loaded.Add(scene);
        _runtime.Lifecycle.ActivateScene(scene);
    }

    /// <summary>True while a scene loads in the background: each frame moves it on.</summary>
    internal bool HasBackgroundLoads => _background.Count > 0;

    internal void AdvanceBackgroundLoads()
    {
        foreach (var op in _background.ToArray())
        {
            if (op.Built is null)
            {
                op.Built = Build(op.SceneName);
                op.Progress = 0.9f;
            }
            else if (op.AllowActivation && _pendingOperation != op)
            {
                _pendingOperation = op;
                _pendingName = null;
            }
        }
    }

    internal void ApplyPendingReplacement()
    {
        if (_pendingOperation is { } op)
        {
            _pendingOperation = null;
            _background.Remove(op);
            Replace(op.Built!);
            op.Progress = 1f;
            op.IsDone = true;
        }
        else if (_pendingName is { } name)
        {
            _pendingName = null;
            Replace(Build(name));
        }
    }

    private Scene Build(string name)
    {
        var scene = new Scene(name, _runtime);
        _layouts[name](scene);
        return scene;
    }

    private Scene Replace(Scene next)
    {
        foreach (var old in _loaded.ToArray())
            _runtime.Lifecycle.DestroyScene(old);
        _loaded.Clear();
        _loaded.Add(next);
        _runtime.Lifecycle.ActivateScene(next);
        _runtime.OnSceneActivated(next);
        return next;
    }

    private void RequireLayout(string name)
    {
        if (!_layouts.ContainsKey(name))
            throw new ArgumentException($"No scene layout is registered under '{name}'. Register it with Scenes.Register first.", nameof(name));
    }
}
