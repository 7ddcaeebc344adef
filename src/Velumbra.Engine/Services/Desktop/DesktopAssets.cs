namespace Velumbra.Engine.Services.Desktop;

/// <summary>
/// Runs the registered unloaders (the window backend's texture cache, for one), then a full, blocking garbage
/// collection so that finalizers of released native resources have run when the call returns.
/// </summary>
public sealed class DesktopAssets : IAssets
{
    private readonly List<Action> _unloaders;

    public DesktopAssets(params Action[] unloaders)
    {
        _unloaders = [.. unloaders];
    }

    /// <summary>Adds an unloader run by every later <see cref="UnloadUnusedAssets"/>, after those given before it.</summary>
    public void AddUnloader(Action unloader) => _unloaders.Add(unloader);

    public void UnloadUnusedAssets()
    {
        foreach (var unload in _unloaders)
        {
            unload();
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
