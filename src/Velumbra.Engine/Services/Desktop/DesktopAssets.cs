namespace Velumbra.Engine.Services.Desktop;

/// <summary>
/// Runs the registered unloaders (the window backend's texture cache, for one), then a full, blocking garbage
/// collection so that finalizers of released native resources have run when the call returns.
/// </summary>
public sealed class DesktopAssets : IAssets
{
    private readonly List<Action> unloaders;

    public DesktopAssets(params Action[] unloaders)
    {
        this.unloaders = [.. unloaders];
    }

    /// <summary>Adds an unloader run by every later <see cref="UnloadUnusedAssets"/>, after those given before it.</summary>
    public void AddUnloader(Action unloader) => unloaders.Add(unloader);

    public void UnloadUnusedAssets()
    {
        foreach (var unload in unloaders)
        {
            unload();
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
