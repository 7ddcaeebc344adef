namespace Velumbra.Engine.Scenes;

/// <summary>
/// A scene loading in the background. <see cref="Progress"/> reaches 0.9 when the scene is built and ready; with
/// <see cref="AllowActivation"/> false it holds there. Once allowed, the scene replaces the current ones at the end of
/// a frame and <see cref="IsDone"/> turns true.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public float Progress { get; internal set; }

    public bool AllowActivation { get; set; }

    public bool IsDone { get; internal set; }

    internal Scene? Built { get; set; }
}
