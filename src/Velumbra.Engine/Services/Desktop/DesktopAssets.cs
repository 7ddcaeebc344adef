namespace Velumbra.Engine.Services.Desktop;

/// <summary>
/// Runs the registered unloaders (the window backend's texture sweep, for one), then starts a full garbage collection
/// in the background, at most once per frame: ten thousand pictures arriving one after another must not each stop a
/// frame for a blocking collection of a heap that holds the whole catalogue (5 s of pauses at 10,000 entries). The
/// unloaders free native resources themselves; finalizers run on their own thread as the collection finds them.
/// </summary>
public sealed class DesktopAssets : IAssets
{
    private readonly Func<long>? _frame;
    private readonly List<Action> _unloaders;
    private long _collectedIn = long.MinValue;

    /// <param name="frame">The current frame's number; calls within one frame share one collection.</param>
    public DesktopAssets(Func<long>? frame, params Action[] unloaders)
    {
        _frame = frame;
        _unloaders = [.. unloaders];
    }

    /// <summary>Without frames: every call collects.</summary>
    public DesktopAssets(params Action[] unloaders)
        : this(null, unloaders)
    {
    }

    /// <summary>Adds an unloader run by every later <see cref="UnloadUnusedAssets"/>, after those given before it.</summary>
    public void AddUnloader(Action unloader) => _unloaders.Add(unloader);

    /// <summary>How many full collections the calls have run.</summary>
    public int Collections { get; private set; }

    public void UnloadUnusedAssets()
    {
        foreach (var unload in _unloaders)
            unload();

        if (_frame is { } current)
        {
            var frame = current();
            if (frame == _collectedIn)
                return;
            _collectedIn = frame;
        }

        Collections++;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
    }

    public void CompactHeap() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}
